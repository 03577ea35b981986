using System.Numerics;
using Vorn.Engine;

#pragma warning disable CA1050 // Scenes and scripts know this class by its bare name.
/// <summary>
/// The scene editor's camera settings, kept as scene data. The game does nothing with them: there is
/// no scene editor in a build of the game.
/// </summary>
public sealed class EditorCamera : Behaviour
{
    public Vector3 tag = new(0, 1.75f, 0);

    public Vector3 TagSet = new(0, 1.75f, 0);

    public Vector3 oldPos;

    public Vector2 oldmMousePos = new(-1, -1);

    public bool mIs2d;

    public Camera? cameraCmp;
}
