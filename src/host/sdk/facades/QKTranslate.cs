namespace QKSDK;

public sealed class QKTranslate
{
    public static void Translate(string? sourceText, string? source, string? target) =>
        QKPlatform.Active.Translate(sourceText, source, target);
}
