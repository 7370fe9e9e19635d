namespace Engine.Tests.Physics;

/// <summary>What one controller's move left: its place, flags, ground and velocity, to the bit.</summary>
readonly record struct MoveAfter(int X, int Y, int Z, CollisionFlags Flags, bool Grounded, int Vx, int Vy, int Vz)
{
    public static MoveAfter Of(CharacterController cc)
    {
        var p = cc.Transform.Position;
        var v = cc.Velocity;
        return new MoveAfter(BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y), BitConverter.SingleToInt32Bits(p.Z),
            cc.CollisionFlags, cc.IsGrounded, BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
    }
}
