namespace App;

/// <summary>How the answer of a successful GET is delivered.</summary>
public enum HttpDataType
{
    Text,
    Data,
}
