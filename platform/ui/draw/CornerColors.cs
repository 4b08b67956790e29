/*
 * Holds four colours as one mutable value that can be read or written by corner number and
 * compared by content. Equality, the operators and the hash all rest on the same four channels of
 * each corner, so equal values hash alike.
 */
using Raylib_cs;

namespace BriskWrapper.Platform.UI;

/// <summary>The four corner colours of a character's quad, in vertex order bottom-left, top-left, top-right, bottom-right.</summary>
public struct CornerColors : IEquatable<CornerColors>
{
    public Color bottomLeft;
    public Color topLeft;
    public Color topRight;
    public Color bottomRight;

    public CornerColors(Color all)
    {
        bottomLeft = topLeft = topRight = bottomRight = all;
    }

    public CornerColors(Color bottomLeft, Color topLeft, Color topRight, Color bottomRight)
    {
        this.bottomLeft = bottomLeft;
        this.topLeft = topLeft;
        this.topRight = topRight;
        this.bottomRight = bottomRight;
    }

    /// <summary>
    /// Corners run 0 to 3 in vertex order; any other number throws and changes nothing. Being a
    /// struct, a write reaches only the copy it is made on, so a copied value must be stored back.
    /// </summary>
    public Color this[int corner]
    {
        readonly get => corner switch
        {
            0 => bottomLeft,
            1 => topLeft,
            2 => topRight,
            3 => bottomRight,
            _ => throw new ArgumentOutOfRangeException(nameof(corner)),
        };
        set
        {
            switch (corner)
            {
                case 0: bottomLeft = value; break;
                case 1: topLeft = value; break;
                case 2: topRight = value; break;
                case 3: bottomRight = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(corner));
            }
        }
    }

    /// <summary>
    /// Compares corner by corner, so the same colours in a different order are unequal.
    /// </summary>
    public readonly bool Equals(CornerColors other) =>
        Same(bottomLeft, other.bottomLeft) && Same(topLeft, other.topLeft)
        && Same(topRight, other.topRight) && Same(bottomRight, other.bottomRight);

    public override readonly bool Equals(object? obj) => obj is CornerColors other && Equals(other);

    /// <summary>
    /// Must cover no channel that Same ignores, or equal values could hash differently.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(Pack(bottomLeft), Pack(topLeft), Pack(topRight), Pack(bottomRight));

    public static bool operator ==(CornerColors a, CornerColors b) => a.Equals(b);

    public static bool operator !=(CornerColors a, CornerColors b) => !a.Equals(b);

    public override readonly string ToString() =>
        $"[{Text(bottomLeft)} {Text(topLeft)} {Text(topRight)} {Text(bottomRight)}]";

    internal static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>
    /// Gives each channel its own eight bits, so different colours never collide here: (1,2,3,4)
    /// becomes 0x01020304. Red of 128 or more makes the result negative, which is harmless in a
    /// hash.
    /// </summary>
    private static int Pack(Color c) => c.R << 24 | c.G << 16 | c.B << 8 | c.A;

    private static string Text(Color c) => $"({c.R},{c.G},{c.B},{c.A})";
}
