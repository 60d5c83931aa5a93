using System.Numerics;

namespace Lumo.Game.Storage;

/// <summary>
/// The fixed, reversible scrambling of 32 bits behind <see cref="safeInt"/> and <see cref="safeFloat"/>:
/// a multiplication by an odd constant (invertible modulo 2^32) followed by a rotation.
/// Zero scrambles to zero, so a default-constructed guarded number reads as zero.
/// </summary>
internal static class GuardBits
{
    private const uint Multiplier = 0x9E3779B1u;
    private const int Rotation = 13;
    private static readonly uint s_Inverse = InverseOf(Multiplier);

    public static int Scramble(int value) =>
        (int)BitOperations.RotateLeft(unchecked((uint)value * Multiplier), Rotation);

    public static int Unscramble(int check) =>
        unchecked((int)(BitOperations.RotateRight((uint)check, Rotation) * s_Inverse));

    // Newton's iteration for the inverse of an odd number modulo 2^32; each step doubles the correct bits.
    private static uint InverseOf(uint odd)
    {
        uint x = odd;
        for (var i = 0; i < 5; i++) x = unchecked(x * (2u - odd * x));
        return x;
    }
}
