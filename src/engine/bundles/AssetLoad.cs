namespace Gangway.Engine;

/// <summary>An asset on its way from a bundle. Reading a result before <see cref="IsDone"/> waits for it.</summary>
public sealed class AssetLoad : IWaitable
{
    private readonly Task background;
    private readonly Func<EngineObject[]> finish;
    private EngineObject[]? assets;
    private bool damaged;

    internal AssetLoad(Task background, Func<EngineObject[]> finish)
    {
        this.background = background;
        this.finish = finish;
    }

    public bool IsDone => background.IsCompleted;

    public float Progress => IsDone ? 1 : 0;

    /// <summary>The asset and its sub-assets, as far as they are of the type asked for; empty when the load failed.</summary>
    public EngineObject[] Assets => assets ??= Finish();

    public EngineObject? Asset => Assets.FirstOrDefault();

    /// <summary>
    /// Whether the load failed because the file is damaged, which is logged. A bundle that holds nothing of the path or of the
    /// type is not damaged: it just gives no asset.
    /// </summary>
    public bool IsDamaged
    {
        get
        {
            _ = Assets;
            return damaged;
        }
    }

    private EngineObject[] Finish()
    {
        try
        {
            return finish();
        }
        catch (ContentException error)
        {
            GameConsole.Error(error.Message);
            damaged = true;
            return [];
        }
    }
}
