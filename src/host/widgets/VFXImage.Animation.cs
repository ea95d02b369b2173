namespace App;

public sealed partial class VFXImage
{
    /// <summary>The effects that own an animated copy.</summary>
    private static readonly HashSet<VFXImage> UIVFXs = [];

    private static PropertyBlock? sharedPropertyBlock;

    /// <summary>Makes or destroys the copy at once. The graphic takes up a new copy when it next rebuilds its material.</summary>
    public bool Animatable
    {
        get => animatable;
        set
        {
            animatable = value;

            // While a scene file is being read, the graphic may not have its material yet.
            if (!value)
                ReleaseAnim(doDestory: true);
            else if (Owner.Scene is not null && Graphic is { } graphic)
                RequireAnim(graphic.BaseMaterial);
        }
    }

    public Material GetModifiedMaterial(Material baseMaterial)
    {
        if (animatable)
            return RequireAnim(baseMaterial);

        ReleaseAnim(doDestory: true);
        return baseMaterial;
    }

    public void ApplyAnimatableProperties()
    {
        if (!animatable || !IsRunning || mat_anim is not { IsLive: true } || mr is not { IsLive: true, Properties.IsEmpty: false })
            return;

        sharedPropertyBlock ??= new PropertyBlock();
        sharedPropertyBlock.CopyFrom(mr.Properties);
        foreach (var property in AnimProperties)
            property.Apply(mat_anim, sharedPropertyBlock);
        sharedPropertyBlock.Clear();
    }

    private static void UpdateAnim()
    {
        // An effect whose object was never active is destroyed without its closing steps.
        UIVFXs.RemoveWhere(static effect => !effect.IsLive);
        foreach (var effect in UIVFXs)
            effect.ApplyAnimatableProperties();
    }

    private Material RequireAnim(Material material)
    {
        if (mat_anim is not { IsLive: true })
        {
            mat_anim = material.Copy();
            mat_anim.Name = material.Name + "_Anim";
            mr = Owner.Get<MaterialOverrides>() ?? Owner.Add<MaterialOverrides>();
            mr.Enabled = false;
        }

        ApplyAnimatableProperties();
        UIVFXs.Add(this);
        Game.Current.Screen.BeforeDraw -= UpdateAnim;
        Game.Current.Screen.BeforeDraw += UpdateAnim;
        return mat_anim;
    }

    /// <param name="doDestory">Whether the object's <see cref="MaterialOverrides"/> go too.</param>
    private void ReleaseAnim(bool doDestory)
    {
        if (doDestory)
        {
            mr?.DestroyNow();
            mr = null;
        }

        mat_anim?.DestroyNow();
        mat_anim = null;
        UIVFXs.Remove(this);
    }
}
