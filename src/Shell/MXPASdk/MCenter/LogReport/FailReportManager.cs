using System.Collections;
using AES;
using Newtonsoft.Json.Linq;
using Platform.Engine;
using Platform.Json;
using Shell;

namespace MXPASdk;

/// <summary>One report that failed all its posts: the URL and the encrypted body exactly as posted.</summary>
[Serializable]
public class FailReportData
{
    public string? _url;
    public string? _jsonData;

    /// <summary>The report's number in the on-device journal.</summary>
    internal long id;

    /// <summary>The request route of a body that still lacks its signed query; null once it has one.</summary>
    internal string? unsignedRoute;

    /// <summary>True once the report is in the queue; false while its own posts are under way.</summary>
    internal bool queued;

    /// <summary>True while the report's own posts wait for their turn (<see cref="FailReportManager.TakeTurn"/>).</summary>
    internal bool waiting;

    /// <summary>The order in which this process came to know the report.</summary>
    internal long made;

    public FailReportData()
    {
    }

    public FailReportData(string url, string jsonData)
    {
        _url = url;
        _jsonData = jsonData;
    }
}

/// <summary>The failed-report queue in order of arrival.</summary>
[Serializable]
public class FailReportDataList
{
    public List<FailReportData> failReportDataList = new();
}

/// <summary>
/// The failed-report queue, sent again one item at a time in a pass that starts each time another report has
/// been delivered. A component on the SDK manager's object "MXPASdkMgr".
/// Every report is kept on the device from the moment it is made until the server has taken it, in the
/// journal beside the engine store (<see cref="FailReportJournal"/>): a report whose posts are under way is
/// kept but not in the queue, so the queue never posts it meanwhile; one that fails all its posts joins the
/// queue; one that the server takes leaves the journal at once. Each of these steps costs the same however
/// long the queue is. Reports go out in the order they were made: one made before it can be signed waits for
/// its signed query, and those made after it wait behind it. A queued report of the publisher's report families
/// goes to the publisher server this run uses, on its family's route; one for any other address goes where it was
/// made for. "FailReportDatas" in the encrypted store is where earlier versions
/// kept the queue: a queue found there is taken over once, and the key then holds an empty list.
/// </summary>
public class FailReportManager : Component
{
    internal const string StoreKey = "FailReportDatas";
    internal const string EmptyListJson = "{\"failReportDataList\":[]}";

    public FailReportDataList? failReportDatas;
    public bool isDoingReport;

    /// <summary>A journal larger than this is read on a worker thread, so the frame in which the manager wakes stays short.</summary>
    internal static long BackgroundReadBytes = DefaultBackgroundReadBytes;

    private const long DefaultBackgroundReadBytes = 1 << 20;

    // The longest the last try to keep the reports on the device may take when the process ends.
    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(2);

    private static readonly string[] ReportRoutes = { MXPASdkMgr.AppReportRoute, MXPASdkMgr.AdReportRoute, MXPASdkMgr.CoreReportRoute };

    private readonly Dictionary<long, FailReportData> _live = new();
    private readonly Queue<FailReportData> _waiting = new();
    private HashSet<string> _queuedBodies = new(StringComparer.Ordinal);
    private FailReportJournal _journal = FailReportJournal.ForEngineStore();
    private Task<FailReportJournal.Contents>? _reading;
    private bool _passWanted;
    private bool _loaded;
    private long _made;

    public static FailReportManager? Instance { get; private set; }

    /// <summary>Whether the queue kept on the device is still being read (in the background); it joins the queue in front once read.</summary>
    public bool IsLoading => _reading is not null;

    /// <summary>
    /// Reads the queue: the journal of this device, then a queue an earlier version kept under "FailReportDatas".
    /// Once the journal is read, this process keeps it in step with the queue, so it is not read again (it could
    /// only bring back reports this process is done with); only a journal of another store file is read in.
    /// </summary>
    public void LoadData()
    {
        if (_reading is not null)
        {
            FinishLoading();
        }

        if (_loaded && _journal.FilePath == FailReportJournal.ForEngineStore().FilePath)
        {
            TakeOverStoredList();
            SaveData();
            return;
        }

        StartLoading(mayReadInBackground: false);
    }

    /// <summary>Keeps the journal compact and repairs it; the queue's changes are on the device as soon as they are made.</summary>
    public void SaveData() => Compact(startUp: false);

    /// <summary>
    /// Before the process ends: the reports held in memory only, because the journal could not be written when
    /// they were made, are tried on the device once more, waiting a short while at most. Returns how many
    /// reports are then neither delivered nor on the device: they end with the process.
    /// </summary>
    public static int KeepBeforeExit()
    {
        var manager = Instance;
        if (manager is null || manager.IsDestroyed)
        {
            return 0;
        }

        if (manager._reading is { } reading && ((IAsyncResult)reading).AsyncWaitHandle.WaitOne(ExitWait))
        {
            manager.FinishLoading();
        }

        // A journal still being read must not be replaced: what is not read yet would be lost with it.
        return manager._reading is null
            ? manager._journal.KeepBeforeExit(manager.failReportDatas?.failReportDataList ?? new List<FailReportData>(), manager.Sending, ExitWait)
            : manager._journal.InMemoryOnly;
    }

    /// <summary>Starts a re-send pass unless one runs or the queue is empty; while the stored queue is being read, once it is read.</summary>
    public void CheckFailReport()
    {
        if (_reading is not null)
        {
            _passWanted = true;
            return;
        }

        if (isDoingReport || failReportDatas is null || failReportDatas.failReportDataList.Count == 0)
        {
            return;
        }

        StartRoutine(ResendPass());
    }

    /// <summary>Appends a failed body unless the same text is already queued.</summary>
    public void Enqueue(string url, string jsonData) => JoinQueue(Track(url, jsonData, null));

    /// <summary>
    /// Keeps a report whose own posts are about to start on the device (not in the queue). It waits for its turn
    /// when it cannot be signed yet, or when a report made before it still waits.
    /// </summary>
    internal FailReportData TrackSending(string url, string jsonData, string? unsignedRoute)
    {
        var item = Track(url, jsonData, unsignedRoute);
        if (unsignedRoute is not null || _waiting.Count > 0)
        {
            item.waiting = true;
            _waiting.Enqueue(item);
        }

        return item;
    }

    /// <summary>
    /// Whether a report's own posts may start: at once unless it waits; a waiting report goes when every report
    /// made before it has gone and it has its signed query (or building the query failed: it is then still
    /// unsigned and joins the queue).
    /// </summary>
    internal bool TakeTurn(FailReportData item)
    {
        if (!item.waiting)
        {
            return true;
        }

        if ((_waiting.TryPeek(out var first) && first != item) || Sign(item) == SignOutcome.NoBuilder)
        {
            return false;
        }

        if (first == item)
        {
            _waiting.Dequeue();
        }

        item.waiting = false;
        return true;
    }

    /// <summary>
    /// Keeps a report on the device (not in the queue). A body that could not get its signed query carries the
    /// route to sign it for later.
    /// </summary>
    internal FailReportData Track(string url, string jsonData, string? unsignedRoute)
    {
        // A random id: it cannot meet the id of a stored report, even before the stored queue is read.
        var item = new FailReportData(url, jsonData) { id = Random.Shared.NextInt64(1, long.MaxValue), unsignedRoute = unsignedRoute, made = _made++ };
        _live[item.id] = item;
        _journal.WriteMade(item);
        return item;
    }

    /// <summary>A report the server has taken: it leaves the device.</summary>
    internal void Delivered(FailReportData item)
    {
        if (item.queued)
        {
            var list = failReportDatas?.failReportDataList;
            list?.Remove(item);
            _queuedBodies.Remove(item._jsonData ?? string.Empty);
        }

        Forget(item);
        SaveData();
    }

    /// <summary>A report whose own posts have ended without success joins the queue, once per distinct body text.</summary>
    internal void JoinQueue(FailReportData item)
    {
        if (item.queued || !_live.ContainsKey(item.id))
        {
            return;
        }

        failReportDatas ??= new FailReportDataList();
        if (!_queuedBodies.Add(item._jsonData ?? string.Empty))
        {
            Forget(item);
            return;
        }

        item.queued = true;
        failReportDatas.failReportDataList.Add(item);
        _journal.WriteQueued(item);
    }

    /// <summary>How signing a body that lacks its signed query went.</summary>
    internal enum SignOutcome
    {
        Signed,
        NoBuilder,
        Failed,
    }

    /// <summary>
    /// Gives a body made without its signed query (before the request-URL builder existed, or when building the
    /// query failed) its query now; the report's payload stays as it was made.
    /// </summary>
    internal SignOutcome Sign(FailReportData item)
    {
        if (item.unsignedRoute is null)
        {
            return SignOutcome.Signed;
        }

        if (!ReportQuery.CanBuild)
        {
            return SignOutcome.NoBuilder;
        }

        string signed;
        try
        {
            signed = ReportQuery.AddTo(item._jsonData ?? string.Empty, item.unsignedRoute);
        }
        catch (Exception e)
        {
            EngineLog.Error("Error signing a report made without its query: " + e.Message);
            return SignOutcome.Failed;
        }

        if (item.queued)
        {
            _queuedBodies.Remove(item._jsonData ?? string.Empty);
            _queuedBodies.Add(signed);
        }

        item._jsonData = signed;
        item.unsignedRoute = null;
        _journal.WriteSigned(item);
        return SignOutcome.Signed;
    }

    protected override void OnWake()
    {
        if (Instance is not null && !Instance.IsDestroyed)
        {
            Destroy();
            return;
        }

        SceneObject.KeepAcrossLoads(Owner);
        Instance = this;
        StartLoading(mayReadInBackground: true);
    }

    /// <summary>Forgets the queue; the next SDK manager loads it again from the store.</summary>
    internal static void ResetForTests()
    {
        Instance = null;
        BackgroundReadBytes = DefaultBackgroundReadBytes;
        FailReportJournal.SpentSlack = FailReportJournal.DefaultSpentSlack;
        FailReportJournal.OpenForWriting = FailReportJournal.DefaultOpenForWriting;
    }

    /// <summary>Takes in the stored queue once it is read, and puts a finished journal rewrite in place.</summary>
    protected override void OnUpdate()
    {
        if (_reading is { IsCompleted: true })
        {
            FinishLoading();
        }

        _journal.FinishRewrite();
        if (_journal.RepairDue)
        {
            SaveData();
        }
    }

    protected override void OnDestroyed()
    {
        _journal.FinishRewrite(wait: true);
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>
    /// Starts reading the journal: on a worker thread when that is allowed and the journal is larger than
    /// <see cref="BackgroundReadBytes"/>, else at once; reports made meanwhile are kept and queued as usual.
    /// </summary>
    private void StartLoading(bool mayReadInBackground)
    {
        if (_reading is not null)
        {
            FinishLoading();
        }

        _journal.FinishRewrite(wait: true);
        _journal = FailReportJournal.ForEngineStore();
        failReportDatas ??= new FailReportDataList();
        var journal = _journal;
        var length = journal.PrepareRead();
        var background = mayReadInBackground && length > BackgroundReadBytes;
        _reading = background ? Task.Run(() => journal.Read(length)) : Task.FromResult(journal.Read(length));
        if (!background)
        {
            FinishLoading();
        }
    }

    /// <summary>
    /// Puts the stored queue in front of what was queued meanwhile: the queued reports in their order, then those
    /// that were still being sent when the process ended (they join the queue now), each body once. A report this
    /// process already holds keeps its own copy and place. Then a queue an earlier version stored is taken over.
    /// </summary>
    private void FinishLoading()
    {
        var contents = FailReportJournal.Take(_reading!);
        _reading = null;
        _loaded = true;
        _journal.Adopt(contents);
        _journal.BeginBatch();
        try
        {
            foreach (var item in contents.Repeated)
            {
                if (!_live.ContainsKey(item.id))
                {
                    _journal.WriteDone(item);
                }
            }

            var list = failReportDatas!.failReportDataList;
            var meanwhile = list.ToList();
            list.Clear();
            var bodies = contents.QueuedBodies;
            foreach (var item in contents.Queued)
            {
                if (_live.ContainsKey(item.id))
                {
                    bodies.Remove(item._jsonData ?? string.Empty);
                    continue;
                }

                item.made = _made++;
                _live[item.id] = item;
                list.Add(item);
            }

            _queuedBodies = bodies;
            foreach (var item in contents.Sending)
            {
                if (_live.ContainsKey(item.id))
                {
                    continue;
                }

                item.made = _made++;
                _live[item.id] = item;
                JoinQueue(item);
            }

            foreach (var item in meanwhile)
            {
                if (bodies.Add(item._jsonData ?? string.Empty))
                {
                    list.Add(item);
                }
                else
                {
                    item.queued = false;
                    Forget(item);
                }
            }

            TakeOverStoredList();
        }
        finally
        {
            _journal.EndBatch();
        }

        // Whatever the stored journal holds that is spent (delivered reports' bodies among it) leaves it now.
        Compact(startUp: true);
        if (_passWanted)
        {
            _passWanted = false;
            CheckFailReport();
        }
    }

    /// <summary>The live reports that are not queued (their own posts are under way, or wait), in the order made.</summary>
    private IEnumerable<FailReportData> Sending => _live.Values.Where(i => !i.queued).OrderBy(i => i.made);

    private void Forget(FailReportData item)
    {
        if (_live.Remove(item.id))
        {
            _journal.WriteDone(item, nothingLive: _live.Count == 0 && _reading is null);
        }
    }

    private void Compact(bool startUp)
    {
        if (_reading is null && _journal.WantsRewrite(_live.Count, startUp))
        {
            _journal.BeginRewrite(failReportDatas?.failReportDataList ?? new List<FailReportData>(), Sending);
        }
    }

    /// <summary>Moves a queue that an earlier version kept under "FailReportDatas" into the journal, then empties the key.</summary>
    private void TakeOverStoredList()
    {
        var text = MXPAPlayerPrefs.GetString(StoreKey, string.Empty);
        if (text == EmptyListJson)
        {
            return;
        }

        FailReportDataList? stored = null;
        if (!string.IsNullOrEmpty(text))
        {
            try
            {
                stored = EngineJson.FromJson<FailReportDataList>(text);
            }
            catch (Exception e) when (e is Newtonsoft.Json.JsonException or ArgumentException)
            {
                EngineLog.Error("FailReportDatas cannot be read, starting with an empty queue: " + e.Message);
            }
        }

        foreach (var old in stored?.failReportDataList ?? new List<FailReportData>())
        {
            if (old is null || string.IsNullOrEmpty(old._jsonData) || _queuedBodies.Contains(old._jsonData))
            {
                continue;
            }

            JoinQueue(Track(old._url ?? string.Empty, old._jsonData, ReportQuery.IsUnsigned(old._jsonData) ? string.Empty : null));
        }

        MXPAPlayerPrefs.SetString(StoreKey, EmptyListJson);
    }

    /// <summary>
    /// One post per queued item, in queue order. The queue is read afresh at every step and the pass goes on
    /// after the item it posted, wherever that item stands once its answer is in (items appended, the queue
    /// loaded again), so a delivered item is never posted again.
    /// </summary>
    private IEnumerator ResendPass()
    {
        isDoingReport = true;
        try
        {
            var cursor = 0;
            while (failReportDatas is { } queue && cursor < queue.failReportDataList.Count)
            {
                var item = queue.failReportDataList[cursor];
                if (Sign(item) != SignOutcome.Signed)
                {
                    // Without its signed query the server cannot take it: it waits for a later pass.
                    cursor++;
                    continue;
                }

                var url = CurrentAddress(item._url);
                PublisherPostResult? result = null;
                yield return PublisherPost.Send(url, item._jsonData ?? string.Empty, r => result = r);
                var list = failReportDatas?.failReportDataList;
                var at = list is null ? -1 : cursor < list.Count && list[cursor] == item ? cursor : list.IndexOf(item);
                if (result is { Success: true })
                {
                    // Out of the queue and off the device at once, so nothing that follows can send it twice; the
                    // next item now stands where it stood.
                    Delivered(item);
                    cursor = at >= 0 ? at : cursor;
                    EngineLog.Info("!!!!！ 重新上报成功，url = " + url + " ,event = " + EventNameOf(item._jsonData));
                }
                else
                {
                    cursor = at >= 0 ? at + 1 : cursor;
                }
            }
        }
        finally
        {
            isDoingReport = false;
            SaveData();
        }
    }

    /// <summary>
    /// Where a queued report goes. One made for a report family of the publisher (an http or https address whose
    /// path ends with the family's route, without a query) goes to that route on the publisher server this run is
    /// configured with, whichever server the run that made it used: the configured server's address may hold a
    /// path, and the route follows it. Any other address (one that game code gave <see cref="LogReport"/>) is
    /// posted to as it was made, and so is one that is not an http or https URL: the HTTP client refuses that
    /// without sending anything.
    /// </summary>
    internal static string CurrentAddress(string? url)
    {
        url ??= string.Empty;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var made) || (made.Scheme != Uri.UriSchemeHttp && made.Scheme != Uri.UriSchemeHttps)
            || made.Query.Length > 0 || made.Fragment.Length > 0
            || Array.Find(ReportRoutes, r => made.AbsolutePath.EndsWith(r, StringComparison.Ordinal)) is not { } route)
        {
            return url;
        }

        var origin = ShellSettings.SdkServerOrigin;
        var server = Uri.TryCreate(origin, UriKind.Absolute, out var configured)
            ? configured.GetLeftPart(UriPartial.Authority) + configured.AbsolutePath.TrimEnd('/')
            : origin;
        return server + route;
    }

    /// <summary>The event name inside a queued body, for the log; "?" when the body cannot be read.</summary>
    private static string EventNameOf(string? jsonData)
    {
        try
        {
            var body = JObject.Parse(AESTools.Decrypt(jsonData ?? string.Empty));
            return (string?)body["payload"]?[0]?["event_name"] ?? "?";
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException
            or Newtonsoft.Json.JsonException or ArgumentException or InvalidCastException or InvalidOperationException)
        {
            return "?";
        }
    }
}
