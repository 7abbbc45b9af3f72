using Parvola.Platform;

namespace Parvola.Game.Boosts;

/// <summary>The picture of a boost target: a building tag, or "Any" for every building, with its icon model.</summary>
public sealed class BuildingIcon
{
    public string buildingName = "";
    public Model? buildingIcon;

    public BuildingIcon() { }

    public BuildingIcon(string buildingName, Model? buildingIcon)
    {
        this.buildingName = buildingName;
        this.buildingIcon = buildingIcon;
    }
}
