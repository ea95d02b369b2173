namespace Gangway.Engine;

/// <summary>An asset on its way from a bundle. Reading a result before <see cref="IsDone"/> waits for it.</summary>
public sealed class AssetLoad : IWaitable
{
    private readonly Task background;
    private readonly Func<EngineObject[]> finish;

    internal AssetLoad(Task background, Func<EngineObject[]> finish)
    {
        this.background = background;
        this.finish = finish;
    }

    public bool IsDone => background.IsCompleted;

    public float Progress => IsDone ? 1 : 0;

    /// <summary>The asset and its sub-assets, as far as they are of the type asked for; empty when the load failed.</summary>
    public EngineObject[] Assets => field ??= finish();

    public EngineObject? Asset => Assets.FirstOrDefault();
}
