namespace QKSDK;

/// <summary>A button "Btn" with a caption "TextComment".</summary>
public sealed class BtnGroup : Component
{
    /// <param name="strTextComment">Null or empty leaves the caption as the scene set it.</param>
    public void Init(Action? onClick, string? strTextComment)
    {
        Owner.Part<Button>("Btn").Clicked += onClick;
        if (!string.IsNullOrEmpty(strTextComment))
            Owner.Part<Label>("TextComment").Text = strTextComment;
    }
}
