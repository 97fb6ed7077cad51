using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

namespace Vesk
{
    public partial class MeshModifier
    {
        [NoSave] public Thread? Multithread;
        [NoSave] public Vector3 Thrd_RealPos;
        [NoSave] public Quaternion Thrd_RealRot = Quaternion.Identity;
        [NoSave] public Vector3 Thrd_RealSca = Vector3.One;

        /// <summary>A dent for the worker, with the object's placement when it was asked for.</summary>
        private readonly record struct DentRequest(Vector3 At, float Radius, Vector3 Dir, Vector3 Pos, Quaternion Rot, Vector3 Scale, SceneObject? Target);

        // Guards storedVertices, the hand-over fields and the requests; the worker holds it for one pass at a time.
        private readonly object _sync = new();
        // Every request is dented once, in order, so the worker dents as much as the fixed-step form.
        private readonly List<DentRequest> _requests = new();
        private bool _stopWorker;
        private bool _workerDented;

        private bool WorkerRunning => Multithread != null;

        private void StartWorker()
        {
            if (Multithread != null) return;
            lock (_sync)
            {
                Thrd_RealRot = Transform.Rotation;
                Thrd_RealPos = Transform.Position;
                Thrd_RealSca = Transform.LocalScale;
                _stopWorker = false;
            }
            Multithread = new Thread(MD_FUNCT_ModifyMesh_Thread) { IsBackground = true, Name = "MeshModifier " + Name };
            Multithread.Start();
        }

        private void HandOver(Vector3 point, float radius, Vector3 direction, SceneObject? target)
        {
            lock (_sync)
            {
                Thrd_RealPos = Transform.Position;
                Thrd_RealRot = Transform.Rotation;
                Thrd_RealSca = Transform.LocalScale;
                _requests.Add(new DentRequest(point, radius, direction, Thrd_RealPos, Thrd_RealRot, Thrd_RealSca, target));
                Monitor.Pulse(_sync);
            }
        }

        /// <summary>The worker: sleeps until a request arrives, then dents once for it under the lock; leaves after the pass in which it was told to stop.</summary>
        public void MD_FUNCT_ModifyMesh_Thread()
        {
            while (true)
            {
                lock (_sync)
                {
                    while (_requests.Count == 0 && !_stopWorker) Monitor.Wait(_sync);
                    if (_stopWorker) return;
                    var r = _requests[0];
                    _requests.RemoveAt(0);
                    var toWorld = Trs(r.Pos, r.Rot, r.Scale);
                    Dent(CollectionsMarshal.AsSpan(storedVertices), toWorld, r.At, r.Radius, r.Dir.Y, _moved);
                    _workerDented = true;
                }
            }
        }

        /// <summary>A mesh-local point in world space by the handed-over rotation and scale at <paramref name="worldPos"/>.</summary>
        public Vector3 TransformPoint(Vector3 worldPos, Vector3 point) =>
            Vector3.Transform(point, Trs(worldPos, Thrd_RealRot, Thrd_RealSca));

        private static Matrix4x4 Trs(Vector3 position, Quaternion rotation, Vector3 scale) =>
            Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

        /// <summary>Passes the worker finished since the last copy reach the mesh even when no new request comes.</summary>
        private void CopyWorkerPasses()
        {
            if (!WorkerRunning) return;
            bool dented;
            lock (_sync) { dented = _workerDented; _workerDented = false; }
            if (dented) CopyIntoMesh();
        }

        /// <summary>Requests of targets switched off since they were made are not dented.</summary>
        protected void DropRequestsOfInactiveTargets()
        {
            if (!WorkerRunning) return;
            lock (_sync) _requests.RemoveAll(r => r.Target != null && (!r.Target.IsAlive || !r.Target.ActiveInHierarchy));
        }

        protected void DropAllRequests()
        {
            if (!WorkerRunning) return;
            lock (_sync) _requests.Clear();
        }

        /// <summary>Requests that the worker has not dented yet.</summary>
        internal int PendingRequests { get { lock (_sync) return _requests.Count; } }

        private void StopWorker()
        {
            var worker = Multithread;
            if (worker == null) return;
            lock (_sync)
            {
                _stopWorker = true;
                Monitor.PulseAll(_sync);
            }
            worker.Join();
            Multithread = null;
        }

        public override void OnDestroy() => StopWorker();

        public override void OnApplicationQuit() => StopWorker();

        // A world reset ends the component without its life-cycle calls; the thread must not outlive it.
        void ITeardown.Teardown() => StopWorker();
    }
}
