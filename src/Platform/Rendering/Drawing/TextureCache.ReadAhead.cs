using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Rendering.Drawing;

/// <summary>
/// Pictures decoded ahead of the cache that shows them: the window's host starts those its opening scenes
/// name while its device is being made, so the first screen seldom waits for them. A picture read ahead is
/// taken by its first <see cref="Request"/> when it was decoded for the window's size; one that no request
/// took by the time the first frame is on the screen is called off and let go.
/// </summary>
internal sealed partial class TextureCache
{
    private PicturesAhead? ahead;

    /// <summary>Decodes of named pictures, each for a window that leaves out <see cref="Skip"/> levels.</summary>
    internal sealed class PicturesAhead
    {
        private readonly Dictionary<string, Job> jobs;

        internal PicturesAhead(int skip, Dictionary<string, Job> jobs)
        {
            Skip = skip;
            this.jobs = jobs;
        }

        public int Skip { get; }

        /// <summary>The pictures still waiting for their request.</summary>
        public int Count => jobs.Count;

        internal bool Take(string name, int skip, out Job job)
        {
            if (!jobs.Remove(name, out job!))
                return false;
            if (skip == Skip)
                return true;
            TextureCache.CallOff(job);
            return false;
        }

        internal void CallOff()
        {
            foreach (var job in jobs.Values)
                TextureCache.CallOff(job);
            jobs.Clear();
        }
    }

    /// <summary>
    /// Starts decoding the pictures <paramref name="names"/> of <paramref name="resources"/> on worker threads
    /// for a window <paramref name="windowHeight"/> pixels high; a name with no picture file is left for its request.
    /// </summary>
    internal static PicturesAhead ReadAhead(Resources resources, IEnumerable<string> names, int windowHeight)
    {
        var skip = LevelsLeftOutFor(windowHeight);
        var uses = PictureLevels.Read(resources, null);
        var jobs = new Dictionary<string, Job>(StringComparer.Ordinal);
        var order = new List<(string Path, long Bytes, float Use, TaskCompletionSource<Decoded> Result, CancellationToken Token)>();
        foreach (var name in names)
        {
            if (name.Length == 0 || jobs.ContainsKey(name) || resources.FindFile("textures/" + name, ".png") is not { } path)
                continue;
            var cancel = new CancellationTokenSource();
            var result = new TaskCompletionSource<Decoded>(TaskCreationOptions.RunContinuationsAsynchronously);
            jobs.Add(name, new Job(result.Task, cancel));
            order.Add((path, new FileInfo(path).Length, uses.LargestUse(name), result, cancel.Token));
        }

        // One worker, the largest file first: the window's thread and the display server keep the other cores
        // while the device is made, and the picture that takes longest is on its way soonest.
        order.Sort((a, b) => b.Bytes.CompareTo(a.Bytes));
        if (order.Count > 0)
        {
            _ = Task.Run(() =>
            {
                foreach (var (path, _, use, result, token) in order)
                {
                    // Each ends as its own decode on a worker would have, a fault included.
                    try
                    {
                        result.SetResult(Decode(path, skip, token, use));
                    }
                    catch (Exception e)
                    {
                        result.SetException(e);
                    }
                }
            });
        }

        return new PicturesAhead(skip, jobs);
    }

    /// <summary>Pictures decoded ahead for this cache, taken by their requests.</summary>
    internal void Adopt(PicturesAhead? pictures) => ahead = pictures;

    /// <summary>The read-ahead decode of <paramref name="name"/> becomes its decode on the way, when there is one for this window's size.</summary>
    private bool TakeAhead(string name)
    {
        if (ahead is null || !ahead.Take(name, SkipLevels, out var job))
            return false;
        pending.Add(name, job);
        return true;
    }

    /// <summary>Calls off the pictures read ahead that no request took.</summary>
    internal void ForgetReadAhead()
    {
        ahead?.CallOff();
        ahead = null;
    }
}
