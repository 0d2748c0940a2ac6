using System.Numerics;

namespace Sources.Game;

/// <summary>
/// One drawn part: the mega-vehicle it belongs to (empty when no part could be drawn) and the money paid
/// instead of it (0 for a real part).
/// </summary>
public readonly struct DetailInfo
{
    public readonly string carId;
    public readonly BigInteger money;

    public DetailInfo(string carId, BigInteger money)
    {
        this.carId = carId ?? "";
        this.money = money;
    }
}
