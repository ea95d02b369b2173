using System.Collections;

namespace Gangway.Engine;

/// <summary>A sequence of fades, moves and pauses in scaled time. Stopping its routine kills it where it stands.</summary>
public sealed class Tween
{
    private readonly List<(float Seconds, Change[] Changes)> stages = [];

    /// <summary>Called when its stage begins, to note where it starts from. What it returns is given the progress, from 0 to 1.</summary>
    public delegate Action<float> Change();

    public static Change Fade(Graphic graphic, float alpha) => () =>
    {
        var from = graphic.Color.A;
        return progress => graphic.Color = graphic.Color with { A = float.Lerp(from, alpha, progress) };
    };

    public static Change MoveY(SceneObject target, float y) => () =>
    {
        var from = target.LocalPosition.Y;
        return progress => target.LocalPosition = target.LocalPosition with { Y = float.Lerp(from, y, progress) };
    };

    /// <summary>Appends a stage whose changes run together; without any, it is a pause.</summary>
    public Tween Then(float seconds, params Change[] changes)
    {
        stages.Add((seconds, changes));
        return this;
    }

    public Routine Play(Component owner, Action? completed = null) => owner.Run(Steps(completed));

    private IEnumerator Steps(Action? completed)
    {
        var time = Game.Current.Time;
        var start = time.Scaled;
        foreach (var (seconds, changes) in stages)
        {
            var appliers = Array.ConvertAll(changes, change => change());
            while (time.Scaled < start + seconds)
            {
                var remaining = 1 - (float)((time.Scaled - start) / seconds);
                Apply(appliers, 1 - (remaining * remaining));
                yield return null;
            }

            Apply(appliers, 1);
            start += seconds;
        }

        completed?.Invoke();
    }

    private static void Apply(Action<float>[] appliers, float progress)
    {
        foreach (var apply in appliers)
            apply(progress);
    }
}
