using System.Globalization;

namespace Gangway.Engine;

/// <summary>One line of text with a caret and a selection, which never part what a reader sees as one character.</summary>
internal sealed class EditedLine
{
    private int anchor;

    public string Text { get; private set; } = "";

    public int Caret { get; private set; }

    public int SelectionStart => Math.Min(anchor, Caret);

    public int SelectionEnd => Math.Max(anchor, Caret);

    public string Selected => Text[SelectionStart..SelectionEnd];

    /// <summary>Where the caret can stand, from the start of the text to its end.</summary>
    public int[] Stops => [.. StringInfo.ParseCombiningCharacters(Text), Text.Length];

    /// <param name="select">Leaves the other end of the selection where it is.</param>
    public void MoveTo(int index, bool select)
    {
        Caret = index;
        anchor = select ? anchor : index;
    }

    /// <summary>Moves by one character or, to end a selection, to that side of it.</summary>
    public void Step(bool forwards, bool select)
    {
        if (!select && anchor != Caret)
            MoveTo(forwards ? SelectionEnd : SelectionStart, select);
        else
            MoveTo(forwards ? Stops.FirstOrDefault(stop => stop > Caret, Caret) : Stops.LastOrDefault(stop => stop < Caret), select);
    }

    public void SelectAll() => (anchor, Caret) = (0, Text.Length);

    /// <summary>Removes the selection or, without one, the character on that side of the caret.</summary>
    public void Erase(bool forwards)
    {
        if (anchor == Caret)
            Step(forwards, select: true);
        Insert("");
    }

    /// <summary>Replaces the selection, leaving out line breaks, other control characters and whatever does not fit.</summary>
    public void Insert(string text, int maxLength = int.MaxValue)
    {
        var (before, after) = (Text[..SelectionStart], Text[SelectionEnd..]);
        var room = Math.Max(0, maxLength - before.Length - after.Length);

        // Reading by code points turns half a surrogate pair into the replacement character.
        var added = string.Concat(text.EnumerateRunes().Where(rune => !System.Text.Rune.IsControl(rune)));
        if (added.Length > room)
            added = added[..StringInfo.ParseCombiningCharacters(added).Last(start => start <= room)];

        Text = before + added + after;
        MoveTo(Stops.First(stop => stop >= before.Length + added.Length), select: false);
    }
}
