using System.Numerics;
using Engine;

namespace Vesk;

/// <summary>
/// A launcher: every frame it solves the ballistic arc from itself to <see cref="target"/> (the
/// speed for a set angle, or the low angle for a set speed), draws it with the line renderer,
/// points the spawner along the launch direction, and on request fires a projectile.
/// </summary>
public class ProjectileHelper : Behaviour
{
    private const float Deg2Rad = MathF.PI / 180f;
    private const float Rad2Deg = 180f / MathF.PI;

    public int iterations = 20;
    public Material? arcMeterial;
    public Color initialColor = Color.Green;
    public Color errorColor = Color.Red;
    public SceneObject? target;
    public SceneObject? fireSpawner;
    public float cooldown = 1f;
    public SceneObject? projectilePrefab;
    public float angle = 45f;
    public float speed = 10f;
    public bool useAngle = true;
    public LineRenderer? lineRenderer;
    private SceneObject? m_prefabObj;
    public float currentSpeed;
    /// <summary>Degrees in angle mode, radians in speed mode.</summary>
    public float currentAngle;
    private bool _angleInDegrees;
    private Vector3 _plane;

    public float lastShotTime { get; private set; }
    /// <summary>Whether the arc drawn last reaches the target.</summary>
    public bool ArcValid { get; private set; }

    public SceneObject? GetCurPrefabObj() => m_prefabObj;

    public override void Awake()
    {
        lineRenderer = GetComponent<LineRenderer>() ?? SceneObject.AddComponent<LineRenderer>();
        lineRenderer.UseWorldSpace = false;
        lineRenderer.TextureMode = LineTextureMode.Tile;
        if (arcMeterial != null) lineRenderer.SharedMaterial = arcMeterial;
        lineRenderer.StartColor = lineRenderer.EndColor = initialColor;
    }

    public override void Update()
    {
        if (target == null || !target.IsAlive) return;
        if (useAngle) DrawByAngle(angle);
        else DrawBySpeed(speed);
    }

    private static float Gravity => Engine.Physics.Gravity.Length();

    public static Vector3 ProjectVectorOnPlane(Vector3 planeNormal, Vector3 vector) => vector - Vector3.Dot(vector, planeNormal) * planeNormal;

    /// <summary>The speed that carries a shot at <paramref name="angle"/> radians over <paramref name="distance"/>, starting <paramref name="yOffset"/> above the target; NaN when the angle cannot get there.</summary>
    public static float LaunchSpeed(float distance, float yOffset, float gravity, float angle)
    {
        float denom = 2 * distance * MathF.Sin(angle) + 2 * yOffset * MathF.Cos(angle);
        float cos = MathF.Cos(angle);
        if (!(denom > 0) || !(cos > 0)) return float.NaN;
        return MathF.Sqrt(gravity) * distance * MathF.Sqrt(1 / cos) / MathF.Sqrt(denom);
    }

    /// <summary>The two launch angles (radians) for <paramref name="speed"/> to a target <paramref name="yOffset"/> above; false and zeros when it is out of reach.</summary>
    public static bool LaunchAngle(float speed, float distance, float yOffset, float gravity, out float angle0, out float angle1)
    {
        angle0 = angle1 = 0;
        float s2 = speed * speed;
        float k = (distance * distance * gravity + 2 * yOffset * s2) * gravity;
        if (s2 * s2 < k) return false;
        float r = MathF.Sqrt(s2 * s2 - k);
        angle0 = MathF.Atan((s2 + r) / (distance * gravity));
        angle1 = MathF.Atan((s2 - r) / (distance * gravity));
        return true;
    }

    /// <summary><paramref name="iterations"/> + 1 points (x along the ground, y up) of the arc.</summary>
    public static Vector2[] ProjectileArcPoints(int iterations, float speed, float distance, float gravity, float angle)
    {
        int n = Math.Max(1, iterations);
        var pts = new Vector2[n + 1];
        float vx = speed * MathF.Cos(angle);
        for (int i = 0; i <= n; i++)
        {
            float x = distance / n * i;
            float t = vx != 0 ? x / vx : 0;
            pts[i] = new Vector2(x, speed * MathF.Sin(angle) * t - 0.5f * gravity * t * t);
        }
        return pts;
    }

    private float Distance(out Vector3 toTarget)
    {
        toTarget = ProjectVectorOnPlane(Vector3.UnitY, target!.Transform.Position - Transform.Position);
        return toTarget.Length();
    }

    private void DrawByAngle(float degrees)
    {
        currentAngle = degrees;
        _angleInDegrees = true;
        float d = Distance(out _plane);
        float g = Gravity;
        float s = LaunchSpeed(d, Transform.Position.Y - target!.Transform.Position.Y, g, degrees * Deg2Rad);
        bool valid = float.IsFinite(s);
        // an angle that cannot reach keeps the last speed and shows the error colour
        if (valid) currentSpeed = s;
        UpdateArc(currentSpeed, d, g, degrees * Deg2Rad, valid);
        SetTurret(degrees);
    }

    private void DrawBySpeed(float launchSpeed)
    {
        currentSpeed = launchSpeed;
        float d = Distance(out _plane);
        float g = Gravity;
        bool valid = LaunchAngle(launchSpeed, d, target!.Transform.Position.Y - Transform.Position.Y, g, out _, out float low);
        if (valid) currentAngle = low;
        else if (_angleInDegrees) currentAngle *= Deg2Rad;   // the kept angle came from angle mode
        _angleInDegrees = false;
        UpdateArc(launchSpeed, d, g, currentAngle, valid);
        SetTurret(currentAngle * Rad2Deg);
    }

    private void UpdateArc(float launchSpeed, float distance, float gravity, float radians, bool valid)
    {
        ArcValid = valid;
        if (lineRenderer == null) return;
        var pts = ProjectileArcPoints(iterations, launchSpeed, distance, gravity, radians);
        var line = new Vector3[pts.Length];
        for (int i = 0; i < pts.Length; i++) line[i] = new Vector3(0, pts[i].Y, pts[i].X);
        lineRenderer.PositionCount = line.Length;
        lineRenderer.SetPositions(line);
        if (_plane.LengthSquared() > 1e-12f) Transform.Rotation = MathEx.LookRotation(Vector3.Normalize(_plane), Vector3.UnitY);
        lineRenderer.StartColor = lineRenderer.EndColor = valid ? initialColor : errorColor;
    }

    private void SetTurret(float degrees)
    {
        if (fireSpawner == null || !fireSpawner.IsAlive) return;
        var look = _plane.LengthSquared() > 1e-12f ? MathEx.LookRotation(Vector3.Normalize(_plane), Vector3.UnitY) : Quaternion.Identity;
        fireSpawner.Transform.Rotation = look * MathEx.AngleAxis(90 - degrees, Vector3.UnitX);
    }

    public void Fire()
    {
        float now = Time.TimeSinceStart;
        if (!(now > lastShotTime + cooldown)) return;
        if (projectilePrefab == null || !projectilePrefab.IsAlive || fireSpawner == null || !fireSpawner.IsAlive) return;
        var copy = EngineObject.Instantiate(projectilePrefab);
        copy.SetActive(true);
        copy.Transform.Position = fireSpawner.Transform.Position;
        copy.Transform.Rotation = Quaternion.Identity;
        var body = copy.GetComponent<Rigidbody>();
        if (body != null) body.Velocity = fireSpawner.Transform.Up * currentSpeed;
        m_prefabObj = copy;
        lastShotTime = now;
    }
}
