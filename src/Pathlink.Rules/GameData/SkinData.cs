namespace GameData;

/// <summary>
/// One visual theme: its resource folder and the dictionary key of its title. Skins are compared by
/// identity (the catalogue entry), so this stays a plain class without value equality.
/// </summary>
public class SkinData
{
    public SkinData(string name, string displayName)
    {
        this.name = name;
        this.displayName = displayName;
    }

    /// <summary>Resource folder name; also the value stored in the "SkinName" setting.</summary>
    public string name { get; set; }

    /// <summary>Dictionary key of the skin's title.</summary>
    public string displayName { get; set; }
}
