/*
 * Holds the title that the module logs, shows and sends in its hello.
 */
namespace HotFix;

internal static class Chapter
{
    public const string Title = "第一章 · 暮色启航";
}
