/// <summary>A gun's special power: what each bullet it fires looks like, how strong it is and which flags it carries.</summary>
public enum WeaponPower
{
    Normal = 0,
    BiggerBullets = 1,
    DoubleShoot = 2,
    Richocet = 3,
    CriticalShoot = 4,
    BombShot = 5,
    TripleShoot = 6,
    FireShot = 7,
}
