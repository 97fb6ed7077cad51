namespace Vesk
{
    /// <summary>
    /// Reads a "file://" URL on a worker thread; the main thread polls <see cref="IsDone"/> and then
    /// reads <see cref="Text"/> or <see cref="Error"/>.
    /// </summary>
    internal sealed class FileUrlRequest
    {
        private readonly Task<string> _task;

        private FileUrlRequest(Task<string> task) => _task = task;

        public static FileUrlRequest Start(string url)
        {
            var path = url.StartsWith("file://", StringComparison.Ordinal) ? url["file://".Length..] : url;
            // "file:///abs" keeps its leading slash; "file://C:/x" style has none to strip
            return new FileUrlRequest(Task.Run(() =>
            {
                var bytes = FileHelper.ReadFile(path);
                if (bytes == null) throw new FileNotFoundException($"cannot read {url}");
                return new System.Text.UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
            }));
        }

        public bool IsDone => _task.IsCompleted;

        /// <summary>Null on success.</summary>
        public string? Error => _task.IsFaulted ? (_task.Exception!.InnerException ?? _task.Exception).Message : _task.IsCanceled ? "cancelled" : null;

        public string Text => _task.IsCompletedSuccessfully ? _task.Result : "";
    }
}
