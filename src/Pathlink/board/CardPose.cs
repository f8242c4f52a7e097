using System.Numerics;
using GameData;
using Pathlink.Engine;

namespace Pathlink;

/// <summary>
/// Where a card lies for an anchor cell and a card state: at the cell of its first half, turned
/// about the world forward axis, then laid flat by a quarter turn about the world right axis.
/// </summary>
public static class CardPose
{
    /// <summary>The position: the anchor cell for states 0..3, the second cell for 4..7.</summary>
    public static Vector3 Position(int state, int dx, int dy)
    {
        if (state < 4) return new Vector3(dx, 0, dy);
        var second = Const.SecondCardCell[state];
        return new Vector3(dx + second.X, 0, dy + second.Y);
    }

    /// <summary>The first turn, in degrees about the world forward axis.</summary>
    public static float Angle(int state) => state < 4 ? -90f * state : -90f * state - 180f;

    /// <summary>The first turn alone.</summary>
    public static Quaternion FirstTurn(int state) => Mathx.AngleAxis(Angle(state), Mathx.forward);

    /// <summary>The whole rotation: the first turn followed by the quarter turn about the world right axis.</summary>
    public static Quaternion Rotation(int state) => Mathx.AngleAxis(90, Mathx.right) * FirstTurn(state);

    /// <summary>The middle of the two covered cells, at board height.</summary>
    public static Vector3 Middle(int state, int dx, int dy)
    {
        var second = Const.SecondCardCell[state];
        return new Vector3(dx + second.X / 2f, 0, dy + second.Y / 2f);
    }

    /// <summary>Creates an object from a template at the card pose.</summary>
    public static GameObject Place(Prefab template, int state, int dx, int dy)
    {
        var go = GameObject.Instantiate(template, Position(state, dx, dy), FirstTurn(state));
        go.transform.RotateAround(go.transform.position, Mathx.right, 90);
        return go;
    }
}
