namespace Gangway.Engine;

/// <summary>
/// How a graphic is drawn. The renderer honours <see cref="MainColor"/> and <see cref="MainTexture"/>, which every
/// material has.
/// </summary>
public sealed class Material : DataAsset
{
    /// <summary>Multiplies the colour of every vertex.</summary>
    public const string MainColor = "MainColor";

    /// <summary>Takes the place of the graphic's own texture, when set.</summary>
    public const string MainTexture = "MainTexture";

    public readonly PropertyBlock Properties = new();

    public Material() => AfterLoad();

    public Material Copy()
    {
        var copy = new Material { Name = Name };
        copy.Properties.CopyFrom(Properties);
        return copy;
    }

    public override void DestroyNow()
    {
        base.DestroyNow();
        Redraw.Request();
    }

    protected internal override void AfterLoad()
    {
        if (!Properties.Has(MainColor))
            Properties.Set(MainColor, Color.White);
        if (!Properties.Has(MainTexture))
            Properties.Set(MainTexture, (Texture?)null);
        Properties.IsDrawn = true;
    }
}
