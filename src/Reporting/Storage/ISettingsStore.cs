namespace Gatebreaker.Reporting.Storage;

/// <summary>
/// The per-device store of 32-bit ints and floats. An absent key reads 0; a key reads back with
/// the type it was written with, and a read with the other type gives 0.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key);
    void SetInt(string key, int value);
    float GetFloat(string key);
    void SetFloat(string key, float value);
    void Delete(string key);
}
