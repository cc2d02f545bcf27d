namespace Gatebreaker.Reporting.Storage;

/// <summary>One stored value with the type it was written with.</summary>
public readonly record struct StoredValue(bool IsInt, int Int, float Float)
{
    public static StoredValue OfInt(int value) => new(true, value, 0f);
    public static StoredValue OfFloat(float value) => new(false, 0, value);
}
