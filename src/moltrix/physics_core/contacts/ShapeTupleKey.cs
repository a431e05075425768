using Kelto.Moltrix.Core.Shape;

namespace Kelto.Moltrix.Core.World.Contact;

/// <summary>Key of the contact-factory table: the lower shape type first.</summary>
public struct ShapeTupleKey : IEquatable<ShapeTupleKey>
{
    public ShapeTypeEnum shapeA;

    public ShapeTypeEnum shapeB;

    public ShapeTupleKey(ShapeTypeEnum _A, ShapeTypeEnum _B, int _ASorting, int _BSorting)
    {
        shapeA = default;
        shapeB = default;
        Set(_A, _B, _ASorting, _BSorting);
    }

    /// <summary>
    /// Keeps the order (true) when <paramref name="_A"/> is the lower type, or the types are equal and
    /// <paramref name="_BSorting"/> ≥ <paramref name="_ASorting"/>; otherwise swaps (false).
    /// </summary>
    public bool Set(ShapeTypeEnum _A, ShapeTypeEnum _B, int _ASorting, int _BSorting)
    {
        if (_A < _B || (_A == _B && _BSorting >= _ASorting))
        {
            shapeA = _A;
            shapeB = _B;
            return true;
        }

        shapeA = _B;
        shapeB = _A;
        return false;
    }

    public readonly bool Equals(ShapeTupleKey other) => shapeA == other.shapeA && shapeB == other.shapeB;

    public override readonly bool Equals(object? obj) => obj is ShapeTupleKey other && Equals(other);

    public override readonly int GetHashCode() => (int)shapeA ^ (int)shapeB;

    public sealed class EqualityComparer : IEqualityComparer<ShapeTupleKey>
    {
        public bool Equals(ShapeTupleKey _v1, ShapeTupleKey _v2) => _v1.shapeA == _v2.shapeA && _v1.shapeB == _v2.shapeB;

        public int GetHashCode(ShapeTupleKey _key) => (int)_key.shapeA ^ (int)_key.shapeB;
    }
}
