using System.Numerics;
using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Buildings;

/// <summary>Keeps the grid overlay the size of the usable square, one texture tile per grid square.</summary>
public sealed class GridDisplay : Component
{
    public GameManager gameManager = null!;
    public MeshRenderer gridRenderer = null!;

    protected override void Start()
    {
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        gridRenderer = GetComponent<MeshRenderer>()!;
    }

    protected override void Update()
    {
        var lim = (float)gameManager.gridLims[gameManager.centralBaseLevel];
        gridRenderer.TextureTiling = new Vector2(lim, lim);
        Transform.LocalScale = new Vector3(lim / 100f, 1f, lim / 100f);
    }
}
