using Parvola.Platform;

namespace Parvola.Game.Core;

/// <summary>A building tag and the template its buildings are created from.</summary>
public sealed record BuildingTemplates(string buildingTag, Prefab template);

/// <summary>
/// The icon shown while a monument is the next to unlock (a model, drawn as the icon's picture),
/// and the monument's template.
/// </summary>
public sealed record MonumentSprite(string monument, Model? sprite, Prefab? template);
