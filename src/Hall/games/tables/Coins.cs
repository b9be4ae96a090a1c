using Engine;

/// <summary>A betting chip of the Sai Bao game: what the scripts note on a chip object; the host never reads it.</summary>
public sealed class SaiBao_Coin : Component
{
    public int CoinType;
    public int PlayerPos;
    public string TableName;
}

/// <summary>A betting chip of the fish-prawn-crab game: what the scripts note on a chip object; the host never reads it.</summary>
public sealed class YuXiaXie_Coin : Component
{
    public int CoinType;
    public int PlayerPos;
    public string TableName;
}
