/// <summary>
/// A gate the squad's fire values run through (the course's upgrade gates are these): which fire value
/// it changes, by how much, whether it is locked, and the other gate of its pair, closed when this one
/// is taken. The weapons know gates only by this, so they need not know the course.
/// </summary>
public interface IFireGate
{
    DoorType Kind { get; }
    float Amount { get; }
    bool Locked { get; }
    /// <summary>The other gate of the pair, if any.</summary>
    Component? Partner { get; }
}

/// <summary>A ground piece a bullet raises where it lands on the track (the course's breaking tiles): it bursts into cubes, wider on a critical or big hit.</summary>
public interface IGroundPiece
{
    void Explode(bool critical);
}

/// <summary>Something a gun of the squad can run into and hurt (the course's enemy figures).</summary>
public interface IRammable
{
    void Rammed();
}
