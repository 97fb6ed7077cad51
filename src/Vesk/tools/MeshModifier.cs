using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

namespace Vesk
{
    /// <summary>
    /// Dents a mesh where its target objects are: every vertex within the request's radius
    /// (<see cref="ppRadius"/> for the targets) moves along y by a quarter-cosine of its distance
    /// from the target; with <see cref="ppRepair"/> the mesh
    /// flows back to its starting shape. The vertex loop can run on a worker thread (Worker file).
    /// </summary>
    public partial class MeshModifier : Behaviour, ITeardown
    {
        public bool ppMultithreadingSupported;
        public Vector3 ppVerticeDirection = new(0, -1, 0);
        public float ppRadius = 0.8f;
        public bool ppRepair;
        public float ppRepairSpeed = 0.5f;
        public List<SceneObject> targets = new();

        [NoSave] public MeshFilter? meshF;
        [NoSave] public List<Vector3> originalVertices = new();
        [NoSave] public List<Vector3> startingVertices = new();
        [NoSave] public List<Vector3> storedVertices = new();
        [NoSave] public bool checkForUpdate_Repair;

        private float _smoothDeltaTime;

        public override void Awake()
        {
            meshF = GetComponent<MeshFilter>();
            var shared = meshF?.SharedMesh;
            if (meshF?.Mesh is not { } mesh) return;
            // the dents go to this object's own copy: a mesh collider that held the shared mesh follows it
            if (GetComponent<MeshCollider>() is { } collider && (collider.SharedMesh == null || collider.SharedMesh == shared))
                collider.SharedMesh = mesh;
            mesh.MarkDynamic();
            var v = mesh.Vertices;
            originalVertices = new List<Vector3>(v);
            startingVertices = new List<Vector3>(v);
            storedVertices = new List<Vector3>(v);
        }

        private bool _started;

        public override void Start()
        {
            _started = true;
            if (ppMultithreadingSupported) StartWorker();
        }

        // The worker lives while the component is enabled; a disabled one holds no thread.
        public override void OnEnable()
        {
            if (_started && ppMultithreadingSupported) StartWorker();
        }

        public override void OnDisable() => StopWorker();

        public override void FixedUpdate()
        {
            DropRequestsOfInactiveTargets();
            DentAtTargets();
        }

        /// <summary>One dent request for each target, in list order.</summary>
        protected void DentAtTargets()
        {
            foreach (var target in targets)
                if (target != null && target.IsAlive)
                    ModifyMesh(target.Transform.Position, ppRadius, ppVerticeDirection, target);
        }

        /// <summary>One dent request at a world point (each target's, in every fixed step).</summary>
        public void InteractiveLandscape_ModifyMesh(Vector3 point, float radius, Vector3 direction) =>
            ModifyMesh(point, radius, direction, null);

        private void ModifyMesh(Vector3 point, float radius, Vector3 direction, SceneObject? target)
        {
            if (WorkerRunning)
                HandOver(point, radius, direction, target);
            else
                Dent(CollectionsMarshal.AsSpan(storedVertices), Transform.LocalToWorldMatrix, point, radius, direction.Y, _moved);
            CopyIntoMesh();
            checkForUpdate_Repair = true;
        }

        /// <summary>
        /// Pushes every vertex within <paramref name="radius"/> of <paramref name="point"/> (vertices
        /// mapped to world space by <paramref name="toWorld"/>) by <paramref name="push"/> along y,
        /// fully at the centre and not at all at the rim.
        /// </summary>
        internal static void Dent(Span<Vector3> vertices, in Matrix4x4 toWorld, Vector3 point, float radius, float push, List<int>? moved = null)
        {
            if (!(radius > 0)) return;
            float r2 = radius * radius, k = MathF.PI / 2 / radius;
            for (int i = 0; i < vertices.Length; i++)
            {
                float d2 = Vector3.DistanceSquared(Vector3.Transform(vertices[i], toWorld), point);
                if (d2 < r2)
                {
                    vertices[i].Y += push * MathF.Cos(MathF.Sqrt(d2) * k);
                    moved?.Add(i);
                }
            }
        }

        public override void LateUpdate()
        {
            float dt = Time.DeltaTime;
            _smoothDeltaTime = _smoothDeltaTime == 0 ? dt : _smoothDeltaTime + (dt - _smoothDeltaTime) * 0.2f;
            CopyWorkerPasses();
            Repair();
        }

        /// <summary>Blends every vertex toward its starting place until all are back within the engine's tolerance.</summary>
        private void Repair()
        {
            if (!ppRepair || storedVertices.Count == 0 || !checkForUpdate_Repair) return;
            float t = ppRepairSpeed * _smoothDeltaTime;
            lock (_sync)
            {
                var stored = CollectionsMarshal.AsSpan(storedVertices);
                var original = CollectionsMarshal.AsSpan(originalVertices);
                var starting = CollectionsMarshal.AsSpan(startingVertices);
                int back = 0;
                for (int i = 0; i < stored.Length; i++)
                {
                    if (MathEx.Approximately(original[i], stored[i])) back++;
                    stored[i] = MathEx.Lerp(stored[i], starting[i], t);
                }
                if (back == stored.Length) checkForUpdate_Repair = false;
                _allMoved = true;
            }
            CopyIntoMesh();
        }

        // Vertices moved since the last copy into the mesh (under _sync); a dent reaches a small patch,
        // so only that patch is copied and only the normals around it are recalculated.
        private readonly List<int> _moved = new();
        private readonly List<int> _copied = new();
        private bool _allMoved = true;

        private void CopyIntoMesh()
        {
            if (meshF == null || meshF.SharedMesh is not { } mesh) return;
            bool all;
            lock (_sync)
            {
                var stored = CollectionsMarshal.AsSpan(storedVertices);
                // past half the mesh the whole recalculation is the cheaper one
                all = _allMoved || _moved.Count * 2 > stored.Length || mesh.VertexCount != stored.Length;
                if (!all && _moved.Count == 0) return;
                _copied.Clear();
                if (all) mesh.CopyVerticesFrom(stored);
                else
                {
                    mesh.SetVertices(stored, CollectionsMarshal.AsSpan(_moved));
                    _copied.AddRange(_moved);
                }
                _moved.Clear();
                _allMoved = false;
            }
            if (all) mesh.RecalculateNormals();
            else mesh.RecalculateNormals(CollectionsMarshal.AsSpan(_copied));
        }
    }

    /// <summary>
    /// The mesh modifier under the player's finger: a touch on the "Plane" layer brings the first
    /// target there (keeping its height), and the mesh is dented only while that target is active.
    /// </summary>
    public class MeshModifierNotRecover : MeshModifier
    {
        public override void FixedUpdate()
        {
            if (targets.Count == 0 || targets[0] == null || !targets[0].IsAlive) return;
            var first = targets[0];
            if (GameInputManager.IsTouchBegin() && PlaneUnderPointer(out var hit))
            {
                first.SetActive(true);
                MoveTo(first, hit.Point);
            }
            if (GameInputManager.IsTouchMoveing() && PlaneUnderPointer(out hit)) MoveTo(first, hit.Point);
            if (!first.ActiveInHierarchy)
            {
                DropAllRequests();
                return;
            }
            DropRequestsOfInactiveTargets();
            DentAtTargets();
        }

        private static void MoveTo(SceneObject target, Vector3 point)
        {
            var p = target.Transform.Position;
            target.Transform.Position = new Vector3(point.X, p.Y, point.Z);
        }

        private static bool PlaneUnderPointer(out RaycastHit hit)
        {
            hit = default;
            var cam = Camera.Main;
            if (cam == null) return false;
            var ray = cam.ScreenPointToRay(GameInputManager.TouchPostion());
            return Physics.Raycast(ray, out hit, 1000, LayerMask.GetMask("Plane"));
        }
    }
}
