namespace SafetyQuest;

/// <summary>
/// Keeps an object gently moving: its local position, rotation (degrees) and scale each ride a
/// sine wave, plus an optional second one, around the pose it had at its first frame. A group
/// that is on writes all three axes every frame, so put it on a child that carries the picture,
/// never on something dragged or sprung.
/// </summary>
public class SineSway : Behaviour
{
    public bool swayPosition;
    public Vector3 positionAmplitude;
    public Vector3 positionFrequency = Vector3.One;
    public Vector3 positionPhase;
    public bool secondaryPositionSway;
    public Vector3 secondaryPositionAmplitude;
    public Vector3 secondaryPositionFrequency = Vector3.One;
    public Vector3 secondaryPositionPhase;

    public bool swayRotation;
    public Vector3 rotationAmplitude;
    public Vector3 rotationFrequency = Vector3.One;
    public Vector3 rotationPhase;
    public bool secondaryRotationSway;
    public Vector3 secondaryRotationAmplitude;
    public Vector3 secondaryRotationFrequency = Vector3.One;
    public Vector3 secondaryRotationPhase;

    public bool swayScale;
    public Vector3 scaleAmplitude;
    public Vector3 scaleFrequency = Vector3.One;
    public Vector3 scalePhase;
    public bool secondaryScaleSway;
    public Vector3 secondaryScaleAmplitude;
    public Vector3 secondaryScaleFrequency = Vector3.One;
    public Vector3 secondaryScalePhase;

    private Vector3 startPosition;
    private Vector3 startRotation;
    private Vector3 startScale;

    protected override void Start()
    {
        startPosition = transform.localPosition;
        startRotation = transform.localEulerAngles;
        startScale = transform.localScale;
    }

    protected override void Update()
    {
        float t = Time.time;
        if (swayPosition)
            transform.localPosition = Wave(startPosition, t, positionAmplitude, positionFrequency, positionPhase,
                secondaryPositionSway, secondaryPositionAmplitude, secondaryPositionFrequency, secondaryPositionPhase);
        if (swayRotation)
            transform.localEulerAngles = Wave(startRotation, t, rotationAmplitude, rotationFrequency, rotationPhase,
                secondaryRotationSway, secondaryRotationAmplitude, secondaryRotationFrequency, secondaryRotationPhase);
        if (swayScale)
            transform.localScale = Wave(startScale, t, scaleAmplitude, scaleFrequency, scalePhase,
                secondaryScaleSway, secondaryScaleAmplitude, secondaryScaleFrequency, secondaryScalePhase);
    }

    /// <summary>start + A·sin(F·t + P), and the second wave when it is on, axis by axis.</summary>
    internal static Vector3 Wave(Vector3 start, float t, Vector3 a, Vector3 f, Vector3 p,
                                 bool secondary, Vector3 a2, Vector3 f2, Vector3 p2)
    {
        var v = start + a * Sin(f * t + p);
        if (secondary) v += a2 * Sin(f2 * t + p2);
        return v;
    }

    private static Vector3 Sin(Vector3 x) => new(MathF.Sin(x.X), MathF.Sin(x.Y), MathF.Sin(x.Z));
}
