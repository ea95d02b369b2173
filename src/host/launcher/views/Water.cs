using ct;

namespace App;

/// <summary>The watermark: a name, repeated along every <see cref="CtText"/> on and below this object.</summary>
public sealed class Water : Component
{
    private const int Copies = 23;
    private const string Gap = "      ";

    public void ShowWaterName(string name)
    {
        var line = string.Join(Gap, Enumerable.Repeat(name, Copies));
        foreach (var label in Owner.FindAll<CtText>())
            label.Text = line;
    }
}
