namespace QKSDK;

/// <summary>A dialog with a comment, up to three inputs and up to three buttons. Call <see cref="Init"/> first.</summary>
public sealed class InputGroup : Component
{
    private const int Slots = 3;

    public Label m_txtComment = null!;
    public InputField[] m_arrInput = new InputField[Slots];
    public Button[] m_arrBtn = new Button[Slots];
    public Label[] m_arrBtnText = new Label[Slots];

    public void Init()
    {
        m_txtComment = Owner.Part<Label>("TxtComment");
        for (var i = 0; i < Slots; i++)
        {
            m_arrInput[i] = Owner.Part<InputField>($"Input_{i + 1}");
            m_arrBtn[i] = Owner.Part<Button>($"Btn_{i + 1}");
            m_arrBtnText[i] = Owner.Part<Label>($"Btn_{i + 1}/Text");
        }
    }

    /// <summary>Shows an input for each placeholder and a button for each caption. The callbacks replace all earlier ones.</summary>
    public void SetData(
        string strComment, string[] strInpuDisctArr, string[] strBtnDiscArr,
        Action? callback1 = null, Action? callback2 = null, Action? callback3 = null)
    {
        m_txtComment.Text = strComment;
        Action?[] callbacks = [callback1, callback2, callback3];
        for (var i = 0; i < Slots; i++)
        {
            ShowSlot(m_arrInput[i], m_arrInput[i].Placeholder, strInpuDisctArr, i);
            ShowSlot(m_arrBtn[i], m_arrBtnText[i], strBtnDiscArr, i);
            m_arrBtn[i].Clicked = callbacks[i];
        }

        Owner.Active = true;
    }

    /// <summary>Empty for an index that names no input.</summary>
    public string GetInputStr(int nIndex) => nIndex is >= 0 and < Slots ? m_arrInput[nIndex].Text : "";

    private static void ShowSlot(Component control, Label? label, string[] texts, int index)
    {
        control.Owner.Active = index < texts.Length;
        if (index < texts.Length)
            label?.Text = texts[index];
    }
}
