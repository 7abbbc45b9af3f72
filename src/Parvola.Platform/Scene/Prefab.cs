using System.Numerics;

namespace Parvola.Platform;

/// <summary>
/// A template object written as code: a name, a tag, a default pose and a function that assembles
/// the object's children and components onto a fresh root. <see cref="Scene.Instantiate(Prefab)"/> builds one.
/// </summary>
public sealed class Prefab(string name, string tag, Action<GameObject> build)
{
    public string Name { get; } = name;
    public string Tag { get; } = tag;
    public Vector3 DefaultPosition { get; init; }
    public Quaternion DefaultRotation { get; init; } = Quaternion.Identity;
    public Vector3 DefaultScale { get; init; } = Vector3.One;
    public Action<GameObject> Build { get; } = build;

    /// <summary>Euler angles of the default rotation, in degrees.</summary>
    public Vector3 EulerAngles => MathEx.ToEuler(DefaultRotation);

    public override string ToString() => $"Prefab {Name} ({Tag})";
}
