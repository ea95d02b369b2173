namespace ombrel;

/// <summary>When a group is fetched.</summary>
public enum DeliveryMode
{
    InstallTime,
    FastFollow,
    OnDemand,
}
