namespace Gangway.Engine;

/// <summary>A region of a texture, in texture coordinates.</summary>
public sealed class Sprite(Texture texture, Rect region) : EngineObject
{
    public Texture Texture => texture;

    public Rect Region => region;
}
