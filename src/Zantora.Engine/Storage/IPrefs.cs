namespace Zantora.Engine.Storage;

/// <summary>The persistent key-value store: integers and strings by key, read with a default, written at once.</summary>
public interface IPrefs
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
}
