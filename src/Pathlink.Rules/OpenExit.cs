namespace Pathlink.Rules;

/// <summary>One open exit: a free cell (X, Y) and the side through which a laid card's path enters it.</summary>
public readonly record struct OpenExit(int X, int Y, int Side);
