/// <summary>Marks a course object as a place a ricocheting bullet may fly on to. No behaviour of its own.</summary>
public sealed class Ricochatable : Component
{
}
