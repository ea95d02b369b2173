namespace Gangway.Engine;

/// <summary>Start is the left or the top.</summary>
public enum TextAlign
{
    Start,
    Center,
    End,
}
