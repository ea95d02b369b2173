using ct;

namespace App;

/// <summary>The watermark: a name, repeated along every <see cref="CtText"/> on and below this object.</summary>
public sealed class Water : Component
{
    private const int Copies = 23;
    private const string Gap = "      ";

    /// <summary>
    /// Fills the texts of the objects that are switched on, from this one down. Whatever lies above does not count: a package
    /// without a watermark keeps its parent off, and the texts are filled all the same.
    /// </summary>
    public void ShowWaterName(string name)
    {
        var line = string.Join(Gap, Enumerable.Repeat(name, Copies));
        foreach (var label in SwitchedOn(Owner).SelectMany(each => each.Components).OfType<CtText>())
            label.Text = line;
    }

    private static IEnumerable<SceneObject> SwitchedOn(SceneObject top) =>
        top.Active ? top.Children.SelectMany(SwitchedOn).Prepend(top) : [];
}
