namespace Gangway.Engine;

/// <summary>Lifts the graphics of an object and its descendants over those of a lower order. Outside any layer the order is 0.</summary>
public sealed class UiLayer : Component
{
    public int Order { get; set => Redraw.Set(ref field, value); }
}
