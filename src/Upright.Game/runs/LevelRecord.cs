namespace Upright.Game;

/// <summary>What the player has done on one level: tries, wins and the best win (fewest kicks, then least time).</summary>
public sealed record LevelRecord(int Tries, int Wins, int BestKicks, int BestSteps)
{
    public bool HasBest => Wins > 0 && BestSteps > 0;
    public float BestSeconds => BestSteps * Upright.Engine.Clock.FixedStep;
}
