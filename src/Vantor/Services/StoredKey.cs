
using Vantor.Platform.Services;

namespace Vantor.Services;

public enum StoredType
{
    Integer,
    Float,
    Text,
}

/// <summary>
/// One key of the preference store: its type, its default, the subsystem that owns it, and whether the owner
/// saves the store as soon as it writes it. Owners read their defaults from here.
/// </summary>
public sealed record StoredKey(string Name, StoredType Type, object? Default, string Owner, bool SavedAtOnce)
{
    public int ReadInt() => Prefs.GetInt(Name, Default is int value ? value : 0);

    public float ReadFloat() => Prefs.GetFloat(Name, Default is float value ? value : 0f);

    public string ReadText() => Prefs.GetString(Name, Default as string ?? "");

    /// <summary>Booleans are integers: on exactly when the stored value is 1.</summary>
    public bool ReadBool() => ReadInt() == 1;

    /// <summary>Reads an index for a table of <paramref name="count"/> entries, clamped into it.</summary>
    public int ReadClamped(int count) => Math.Clamp(ReadInt(), 0, count - 1);

    /// <summary>Stores an integer, and saves at once when this key is one its owner saves immediately.</summary>
    public void Write(int value)
    {
        Prefs.SetInt(Name, value);
        SaveIfImmediate();
    }

    public void Write(float value)
    {
        Prefs.SetFloat(Name, value);
        SaveIfImmediate();
    }

    public void Write(string value)
    {
        Prefs.SetString(Name, value);
        SaveIfImmediate();
    }

    private void SaveIfImmediate()
    {
        if (SavedAtOnce)
        {
            Prefs.Save();
        }
    }
}
