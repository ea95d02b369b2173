using System.Numerics;
using ct;

namespace HotFix;

/// <summary>Rises and blushes while it is held. At rest it changes nothing, so the screen is not drawn again.</summary>
public sealed class Star : Component
{
    private static readonly Color Blush = new(1, 0.55f, 0.5f);

    public required CtButton button;
    public required MaterialOverrides look;

    private Vector3 rest;
    private bool held;
    private float lift;

    protected override void Started()
    {
        rest = Owner.LocalPosition;
        button.OnLongPressEvent += _ => held = true;
        button.OnLongPressEndEvent += _ => held = false;
    }

    protected override void Tick()
    {
        lift = Math.Clamp(lift + ((held ? 2 : -2) * Game.Current.Time.Delta), 0, 1);
        Owner.LocalPosition = rest + new Vector3(0, 60 * lift, 0);
        look.Properties.Set(Material.MainColor, Color.Lerp(Color.White, Blush, lift));
    }
}
