namespace Vesk;

public static partial class FileHelper
{
    /// <summary>
    /// One move, copy or delete of a file on a worker thread, finished on the main thread through
    /// the run loop. The destination is replaced only once the source is known to exist, and a
    /// failed move or copy reaches the finish callback as an error.
    /// </summary>
    public class FileCoper
    {
        public string _fileRawPath;
        public string _destPath;
        public Error? _error;
        public FileInfo? _fi;
        /// <summary>-1: delete the destination only; other values: move or copy the source there.</summary>
        public int _state;
        public bool m_canMove = true;
        public HashSet<string>? _ignoreFile;
        public Action<FileCoper, int, int>? m_onFileCoperProgress;
        public Action<FileCoper, Error?>? m_onFileCoperFinish;

        public FileCoper(string rawPath, string destPath, int state)
        {
            _fileRawPath = rawPath;
            _destPath = destPath;
            _state = state;
            m_canMove = true;
        }

        public static FileCoper Create(string rawPath, string destPath, int state) => new(rawPath, destPath, state);

        public void SetCanMove(bool value) => m_canMove = value;

        public Action<FileCoper, int, int> OnHandleFileProgressCallback { set => m_onFileCoperProgress = value; }
        public Action<FileCoper, Error?> OnHandleFileFinishCallback { set => m_onFileCoperFinish = value; }
        public Error? Error => _error;

        public void Start(string ignoreFileName, Action<FileCoper, Error?> finishCallback, Action<FileCoper, int, int>? progressCallback)
        {
            AddIgnoreEntry(ignoreFileName);
            m_onFileCoperFinish = finishCallback;
            m_onFileCoperProgress = progressCallback;
            Open();
            WorkerRunner.Run(Work, e => Fail(e.Message), "FileCoper");
        }

        public void AddIgnoreEntry(string fileName)
        {
            if (string.IsNullOrEmpty(fileName)) return;
            (_ignoreFile ??= new HashSet<string>()).Add(fileName.Replace('\\', '/'));
        }

        /// <summary>
        /// Checks the source (recording "… is not exist!" when it is missing); with state -1 deletes
        /// the destination. False after an exception.
        /// </summary>
        public bool Open()
        {
            try
            {
                if (_state != -1)
                {
                    if (!string.IsNullOrEmpty(_fileRawPath) && File.Exists(_fileRawPath)) _fi = new FileInfo(_fileRawPath);
                    else _error = new Error { Code = -1, Description = _fileRawPath + " is not exist!" };
                }
                else if (!string.IsNullOrEmpty(_destPath) && File.Exists(_destPath))
                {
                    File.Delete(_destPath);
                }
                return true;
            }
            catch (Exception e)
            {
                _error = new Error { Code = -1, Description = e.Message };
                return false;
            }
        }

        public void Close() => _fi = null;

        private void Work()
        {
            var fi = _fi;
            if (fi != null && !IsIgnored(fi.Name))
            {
                try
                {
                    if (_state < 0) File.Delete(fi.FullName);
                    else
                    {
                        int slash = _destPath.LastIndexOf('/');
                        if (slash > 0) Directory.CreateDirectory(_destPath[..slash]);
                        if (m_canMove) File.Move(fi.FullName, _destPath, overwrite: true);
                        else File.Copy(fi.FullName, _destPath, overwrite: true);
                    }
                }
                catch (Exception e)
                {
                    Log.Warn("MoveFileError: " + e);
                    _error = new Error { Code = -1, Description = e.Message };
                }
            }
            Post();
        }

        private void Fail(string message)
        {
            _error ??= new Error { Code = -1, Description = message };
            Post();
        }

        private void Post() => new FileCoperEvent().Post(this, FileCoperEvent.s_fileHandleFinish, 0, 0, _error);

        private bool IsIgnored(string fileName)
        {
            if (_ignoreFile == null) return false;
            foreach (var prefix in _ignoreFile)
                if (prefix.Length > 0 && fileName.StartsWith(prefix, StringComparison.Ordinal)) return true;
            return false;
        }

        internal void HandleProgress(int current, int total) => m_onFileCoperProgress?.Invoke(this, current, total);
        internal void HandleFinish(Error? error) => m_onFileCoperFinish?.Invoke(this, error);
    }

    /// <summary>The run-loop message of a <see cref="FileCoper"/>: progress (1) or finish (2).</summary>
    public class FileCoperEvent : WorkMessage<FileCoper>
    {
        public const int s_fileHandleProgress = Progress;
        public const int s_fileHandleFinish = Finish;

        public FileCoper? HandleFile { get => Job; set => Job = value; }
        public int CurCount { get => (int)Current; set => Current = value; }
        public int TotalCount { get => (int)Total; set => Total = value; }

        protected override void OnProgress(FileCoper coper, long current, long total) => coper.HandleProgress((int)current, (int)total);
        protected override void OnFinish(FileCoper coper, Error? error) => coper.HandleFinish(error);
    }
}
