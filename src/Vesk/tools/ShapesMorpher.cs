/*
 * Turns tool movement into progress per vertex and axis between target shapes, and writes the
 * blended positions to the mesh. Awake has to fetch the mesh before Start checks the targets,
 * copies their vertices and sizes the per-vertex arrays, which share the mesh's vertex index.
 * During Update, Manipulate measures the tool's travel, MovePoints raises the progress, Blend
 * turns it into positions and Store uploads them. A failed check sets _refused, which idles Update
 * and Manipulate, while CompleteNail can still apply the last shape directly.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;

namespace Vesk
{
    /// <summary>
    /// Reshapes a mesh under a tool: each vertex near the tool's contact point advances, axis by axis,
    /// from its shape in the first target toward the later targets. Hard pushes spring back for a
    /// while; from <see cref="_autocompletePercentage"/> the morph finishes by itself. Input,
    /// retraction, autocomplete and progress run every frame in that order.
    /// </summary>
    public partial class ShapesMorpher : Behaviour
    {
        /// <summary>
        /// Static, so one subscription hears all morphers. The empty delegates allow raising the
        /// events without a null check.
        /// </summary>
        public static event Action<ShapesMorpher> Spawned = delegate { };
        public static event Action<float> ProgressChanged = delegate { };
        public static event Action<ShapesMorpher> Finished = delegate { };

        // the listeners are components of the world, and a reset calls no disable
        static ShapesMorpher() => CoreStatics.OnWorldReset(() =>
        {
            Spawned = delegate { };
            ProgressChanged = delegate { };
            Finished = delegate { };
        });

        public List<MeshFilter> _interpolatedMeshes = new();
        public float _radius;
        public float _strength;
        public AnimationCurve _falloffCurve = AnimationCurve.Linear(0, 1, 1, 0);
        public SceneObject? _toolRaycastPoint;
        public float _toolVerticalDisplacement;
        public float _horizontalStrength;
        public float _verticalStrength;
        public float _distanceToPowerRatio = 3;
        public float _progressToPowerRatio = 1;
        /// <summary>
        /// Compared with _strength times the push force, not with the force alone.
        /// </summary>
        public float _minStrengthToActivateRetraction = 0.3f;
        public float _retractionTime = 2;
        public float _retractionForce = 40;
        public AnimationCurve _retractionForceOverProgress = new();
        public AnimationCurve _retractionForceOverVertexDistance = new();
        public float _autocompletePercentage = 0.9f;
        public float _autocompleteSpeed = 0.6f;
        public bool needRecalNormal = true;
        public MeshFilter? ballMeshFilter;

        private Mesh? _mesh;
        private Vector3[] _meshVerticies = Array.Empty<Vector3>();
        private readonly List<Vector3[]> _interpolatedVerticies = new();
        /// <summary>
        /// Progress per vertex and axis: 0 is the first target's coordinate, 1 the last one's.
        /// Pushes and spring-back clamp it to that range, but Autocomplete can carry it beyond 1.
        /// </summary>
        private Vector3[] _pointsNormalizedPos = Array.Empty<Vector3>();
        /// <summary>
        /// Seconds of spring-back left per vertex. A push never shortens them, and Retract clamps
        /// them to _retractionTime after using them.
        /// </summary>
        private float[] _retractionTimers = Array.Empty<float>();
        /// <summary>
        /// Speed factor per vertex, from 5 for the shortest travel to 1 for the longest. With
        /// travels from 0 to 4, a vertex that travels 1 gets 5 - 4 * 0.25 = 4.
        /// </summary>
        private float[] _distanceToStrength = Array.Empty<float>();
        private bool _manipulating;
        private Vector3 _lastHitPos;
        private float _currentManipulateForce;
        private float _currentProgress;
        private bool _isAutocompleting;
        private bool _finished;
        private bool _isComplete;
        // Set when the targets do not fit the mesh: the morph then stays idle.
        private bool _refused;
        private bool _fullyGrown;

        public Mesh? MorphMesh => _mesh;
        internal Vector3 ProgressOf(int vertex) => _pointsNormalizedPos[vertex];
        /// <summary>
        /// Changes the number alone; the vertex moves when a later push, spring-back or growth step
        /// blends it.
        /// </summary>
        internal void SetProgress(int vertex, Vector3 progress) => _pointsNormalizedPos[vertex] = progress;
        internal float RetractionTimerOf(int vertex) => _retractionTimers[vertex];
        internal float StrengthOf(int vertex) => _distanceToStrength[vertex];
        public float CurrentProgress => _currentProgress;
        public float CurrentManipulateForce => _currentManipulateForce;
        public bool IsAutocompleting => _isAutocompleting;
        public bool IsFinished => _finished;
        public bool IsComplete => _isComplete;

        public override void Awake()
        {
            var filter = GetComponent<MeshFilter>();
            if (filter == null) return;
            // The ball mesh must be in place before filter.Mesh is read, or the morph would work
            // on the mesh the filter had before.
            if (ballMeshFilter?.SharedMesh is { } ball) filter.SharedMesh = ball;
            _mesh = filter.Mesh;
            _mesh?.MarkDynamic();
        }

        public override void Start()
        {
            if (!CheckTargets(out var why))
            {
                _refused = true;
                EngineConsole.LogError($"ShapesMorpher on '{Name}': {why}; the morph stays idle");
                return;
            }
            _interpolatedVerticies.Clear();
            foreach (var f in _interpolatedMeshes) _interpolatedVerticies.Add(f.SharedMesh!.Vertices); // each checked above
            _meshVerticies = _mesh.Vertices;
            int n = _meshVerticies.Length;
            _pointsNormalizedPos = new Vector3[n];
            _retractionTimers = new float[n];
            _distanceToStrength = new float[n];

            var first = _interpolatedVerticies[0];
            var last = _interpolatedVerticies[^1];
            // Starting from the infinities lets the first vertex set both bounds.
            float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
            for (int i = 0; i < n; i++)
            {
                float travel = Vector3.Distance(first[i], last[i]);
                lo = MathF.Min(lo, travel);
                hi = MathF.Max(hi, travel);
            }
            // the vertices that travel least go five times faster than those that travel most
            for (int i = 0; i < n; i++)
                _distanceToStrength[i] = MathEx.LerpUnclamped(5, 1, MathEx.InverseLerp(lo, hi, Vector3.Distance(first[i], last[i])));

            _currentProgress = 0;
            // Raised last, so listeners find the arrays filled and the progress at 0.
            Spawned(this);
        }

        /// <summary>
        /// A true result tells the compiler that _mesh is set, so Start uses it without a null
        /// test. The vertex counts must agree because one index reads the mesh, the targets and the
        /// per-vertex arrays.
        /// </summary>
        [MemberNotNullWhen(true, nameof(_mesh))]
        private bool CheckTargets(out string why)
        {
            why = "";
            if (_mesh == null) { why = "no mesh filter with a mesh"; return false; }
            if (_interpolatedMeshes.Count < 2) { why = $"{_interpolatedMeshes.Count} target mesh(es), at least 2 are needed"; return false; }
            for (int i = 0; i < _interpolatedMeshes.Count; i++)
            {
                var m = _interpolatedMeshes[i]?.SharedMesh;
                if (m == null) { why = $"target {i} has no mesh"; return false; }
                if (m.VertexCount != _mesh.VertexCount)
                {
                    why = $"target {i} ('{m.Name}') has {m.VertexCount} vertices, the mesh has {_mesh.VertexCount}";
                    return false;
                }
            }
            return true;
        }

        public override void Update()
        {
            if (_refused) return;
            if (!_isAutocompleting)
            {
                if (ToolInput.Held) Manipulate();
                // Forgetting the contact on release makes the next press record a new one;
                // otherwise the distance between two separate presses would count as a push.
                if (ToolInput.Up)
                {
                    _manipulating = false;
                    _currentManipulateForce = 0;
                }
                Retract();
            }
            Autocomplete();
            UpdateProgress();
        }

        /// <summary>One frame of tool input: the first held frame records the contact point, later ones push by how far the tool moved.</summary>
        public void Manipulate()
        {
            // Public, so it repeats the tests Update has already made for its own call.
            if (_refused || _isAutocompleting || !ToolInput.Held || _toolRaycastPoint == null) return;
            var contact = _toolRaycastPoint.Transform.Position;
            if (!_manipulating)
            {
                _manipulating = true;
                _lastHitPos = contact;
                return;
            }
            // Force grows with the distance moved since the last call, not with time: at ratio 3,
            // a move of 0.1 gives 0.3, and a third of a unit or more gives the full 1. A tool held
            // still gives 0.
            float force = MathEx.Clamp01(Vector3.Distance(contact, _lastHitPos) * _distanceToPowerRatio);
            _currentManipulateForce = force;
            MovePoints(contact + Vector3.UnitY * _toolVerticalDisplacement, _strength * force);
            _lastHitPos = contact;
        }

        /// <summary>Puts the last target's shape on the mesh at once and gives it to the object's mesh collider.</summary>
        public void CompleteNail()
        {
            // Needs just the mesh and the last target, so it also works on a morph that Start
            // refused.
            if (_mesh == null || _interpolatedMeshes.Count == 0 || _interpolatedMeshes[^1]?.SharedMesh is not { } last) return;
            if (last.VertexCount != _mesh.VertexCount)
            {
                EngineConsole.LogError($"ShapesMorpher on '{Name}': the last target has {last.VertexCount} vertices, the mesh has {_mesh.VertexCount}; not applied");
                return;
            }
            // The per-vertex progress keeps its values and Finished is not raised; _isComplete
            // alone records this route.
            _meshVerticies = last.Vertices;
            Store();
            // Assigned after Store, so the collider is given the mesh with its final vertices.
            if (GetComponent<MeshCollider>() is { } collider) collider.SharedMesh = _mesh;
            _isComplete = true;
        }

        internal void MovePoints(Vector3 centre, float strength)
        {
            var toWorld = Transform.LocalToWorldMatrix;
            // Only a push above the threshold starts spring-back; a gentler one leaves the timers
            // alone.
            bool arm = strength > _minStrengthToActivateRetraction;
            for (int i = 0; i < _meshVerticies.Length; i++)
            {
                var p = _pointsNormalizedPos[i];
                float mean = (p.X + p.Y + p.Z) / 3;
                // Measured in world space from the vertex's present, already reshaped position, so
                // the affected area follows the surface as it moves.
                float d = Vector3.Distance(centre, Vector3.Transform(_meshVerticies[i], toWorld));
                // Beyond the radius the input stays at 1, so the curve's end value applies to all
                // distant vertices. The default curve gives 0.5 at half the radius and 0 from the
                // edge outward.
                float e = _falloffCurve.Evaluate(Math.Clamp(d / _radius, 0, 1));
                // Vertices further along move faster: at ratio 1, a mean progress of 0.5 gives a
                // factor of 1.5.
                float k = mean * _progressToPowerRatio + 1;
                if (arm)
                    _retractionTimers[i] = MathF.Max(_retractionTimers[i], e * _verticalStrength * e * _horizontalStrength * _retractionTime);
                // With k 1.5, strength 0.2 and speed factor 3, g is 0.9; at falloff 0.5 and a
                // horizontal strength of 1, X and Z each gain 0.45.
                float g = k * strength * _distanceToStrength[i];
                p.X = MathEx.Clamp01(p.X + g * e * _horizontalStrength);
                p.Z = MathEx.Clamp01(p.Z + g * e * _horizontalStrength);
                p.Y = MathEx.Clamp01(p.Y + g * e * _verticalStrength);
                _pointsNormalizedPos[i] = p;
                _meshVerticies[i] = Blend(i, p);
            }
            Store();
        }

        /// <summary>
        /// Vertex <paramref name="i"/> at progress <paramref name="p"/>, each axis by its own component: two
        /// targets blend straight through, three pass the middle one at 0.5.
        /// </summary>
        internal Vector3 Blend(int i, Vector3 p)
        {
            // The axes have separate progress, so a vertex need not follow a straight line between
            // targets.
            var t = _interpolatedVerticies;
            if (t.Count == 2) return new Vector3(
                MathEx.Lerp(t[0][i].X, t[1][i].X, p.X),
                MathEx.Lerp(t[0][i].Y, t[1][i].Y, p.Y),
                MathEx.Lerp(t[0][i].Z, t[1][i].Z, p.Z));
            Vector3 a = t[0][i], b = t[1][i], c = t[2][i];
            return new Vector3(Blend3(a.X, b.X, c.X, p.X), Blend3(a.Y, b.Y, c.Y, p.Y), Blend3(a.Z, b.Z, c.Z, p.Z));
        }

        /// <summary>
        /// Each half of the range is stretched to a full blend: 0.25 lies midway from a to b, 0.75
        /// midway from b to c. Both halves give b at 0.5, so the shape does not jump there.
        /// </summary>
        private static float Blend3(float a, float b, float c, float p) =>
            p < 0.5f ? MathEx.Lerp(a, b, 2 * p) : MathEx.Lerp(b, c, 2 * p - 1);

        private void Store()
        {
            // reached only once Start accepted the mesh or CompleteNail checked it
            var mesh = _mesh!;
            // Positions go in first, because the normals are computed from them.
            mesh.CopyVerticesFrom(_meshVerticies);
            if (needRecalNormal) mesh.RecalculateNormals();
        }
    }
}
