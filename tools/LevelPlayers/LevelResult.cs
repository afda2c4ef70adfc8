namespace LevelPlayers;

/// <summary>How one played level ended.</summary>
/// <param name="Laps">Laps of the outline the tip ran (0 for players who do not follow it).</param>
/// <param name="Seconds">From the first tap to the end panel.</param>
public readonly record struct LevelResult(bool Won, int Stars, bool Perfect, bool Freed, float Score, int LinePieces, int LineFallen, int Middles,
    bool InsideTouched, float Laps, float Seconds, float LapPixels);
