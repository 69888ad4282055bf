namespace Brickoven.Engine.Particles;

/// <summary>Which small generated sprite the host draws for each particle.</summary>
public enum ParticleShape { Circle, Star, Square, Confetti, Puff, Drop, Spark }
