/*
 * Forwards a text with its source and target through QKPlatform.Use, returning no translation.
 */
namespace QKSDK;

public sealed class QKTranslate
{
    public static void Translate(string? sourceText, string? source, string? target) =>
        QKPlatform.Use(platform => platform.Translate(sourceText, source, target));
}
