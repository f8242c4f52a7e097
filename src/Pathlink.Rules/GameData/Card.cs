namespace GameData;

/// <summary>One card type: its id, the resource suffixes of its face picture and model, and its exits.</summary>
public class Card
{
    public Card(int id, string icon, string model, List<int> exits)
    {
        ID = id;
        Icon = icon;
        Model = model;
        Exits = exits;
    }

    public int ID { get; set; }

    /// <summary>Suffix of the face picture path; the skin folder name goes directly in front.</summary>
    public string Icon { get; set; }

    /// <summary>Suffix of the model template path; the skin folder name goes directly in front.</summary>
    public string Model { get; set; }

    /// <summary>Card exits 0..5 at which a path leaves the card, ascending.</summary>
    public List<int> Exits { get; set; }
}
