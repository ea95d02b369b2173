/*
 * Supplies one chapter title as a compile-time constant, inlined where used.
 */
namespace HotFix;

internal static class Chapter
{
    public const string Title = "第二章 · 晨光靠岸";
}
