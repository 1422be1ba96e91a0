/// <summary>Which shared fire value an upgrade gate changes.</summary>
public enum DoorType
{
    FireRate = 0,
    FireRange = 1,
    FirePower = 2,
}
