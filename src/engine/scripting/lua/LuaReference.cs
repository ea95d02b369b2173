namespace Gangway.Engine;

/// <summary>Keeps a Lua value alive for the host, until it is disposed or collected.</summary>
public class LuaReference : IDisposable
{
    private readonly string kind;

    internal LuaReference(LuaEnvironment environment, int slot, string kind) => (Environment, Slot, this.kind) = (environment, slot, kind);

    ~LuaReference() => Release();

    internal LuaEnvironment Environment { get; }

    /// <summary>The value's place in Lua's registry; null once it was given back.</summary>
    internal int? Slot { get; private set; }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    /// <summary>Lua's name for the kind of value.</summary>
    public override string ToString() => kind;

    private void Release()
    {
        if (Slot is { } slot)
            Environment.ReleaseLater(slot);
        Slot = null;
    }
}
