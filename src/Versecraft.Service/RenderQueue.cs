using System.Globalization;
using StackExchange.Redis;

namespace Versecraft.Service;

/// <summary>
/// The jobs and the task stream in Redis. A job is a hash (<c>PREFIX:job:ID</c>: what to render, its state, the progress of
/// each segment) listed in a sorted set by submission time; its work is entries of one stream read by the consumer group
/// of the workers. An entry leaves the stream only when its worker acknowledges it, after the file it made is complete and
/// at its name; an entry whose worker stopped answering is claimed by another after <see cref="ClaimAfter"/>.
/// </summary>
public sealed class RenderQueue : IDisposable
{
    public const string DefaultPrefix = "versecraft";
    public const string Group = "workers";

    /// <summary>
    /// Marks a segment done and, when it is the job's last, queues the join: once, however many workers finish the same
    /// segment (a worker that was thought dead, and the one that took its segment over). A job that has ended (another
    /// of its tasks failed) is left as it is.
    /// </summary>
    private const string SegmentDoneScript = """
        local state = redis.call('HGET', KEYS[1], 'state')
        if state == 'failed' or state == 'refused' or state == 'done' then
          return 0
        end
        redis.call('SADD', KEYS[2], ARGV[1])
        redis.call('HSET', KEYS[1], 'seg.' .. ARGV[1] .. '.state', 'done', 'seg.' .. ARGV[1] .. '.progress', '100', 'updated', ARGV[4])
        if redis.call('SCARD', KEYS[2]) >= tonumber(ARGV[2]) and redis.call('HSETNX', KEYS[1], 'joinQueued', '1') == 1 then
          redis.call('HSET', KEYS[1], 'state', 'joining')
          redis.call('XADD', KEYS[3], '*', 'job', ARGV[3], 'kind', 'join')
          return 1
        end
        return 0
        """;

    private readonly ConnectionMultiplexer _redis;
    private readonly IDatabase _db;
    private readonly string _prefix;

    private RenderQueue(ConnectionMultiplexer redis, string prefix)
    {
        _redis = redis;
        _db = redis.GetDatabase();
        _prefix = prefix;
    }

    /// <summary>How long a task may go without a word from its worker before another worker claims it.</summary>
    public TimeSpan ClaimAfter { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>A task taken up this many times (its workers died each time) fails its job instead of being tried again.</summary>
    public int MaxDeliveries { get; init; } = 5;

    public string Endpoint { get; private init; } = "";

    private RedisKey Tasks => _prefix + ":tasks";
    private RedisKey Jobs => _prefix + ":jobs";
    private RedisKey JobKey(string id) => $"{_prefix}:job:{id}";
    private RedisKey DoneKey(string id) => $"{_prefix}:job:{id}:done";

    /// <summary>Connects to the server at <paramref name="endpoint"/> (HOST:PORT) and makes the workers' group if there is none.</summary>
    /// <exception cref="RedisConnectionException">The server cannot be reached.</exception>
    public static RenderQueue Connect(string endpoint, string prefix = DefaultPrefix, TimeSpan? claimAfter = null)
    {
        var options = ConfigurationOptions.Parse(endpoint);
        options.AbortOnConnectFail = true;
        options.ConnectTimeout = 5000;
        options.ConnectRetry = 2;
        options.ClientName = "versecraft-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        var redis = ConnectionMultiplexer.Connect(options);
        var queue = new RenderQueue(redis, prefix) { Endpoint = endpoint, ClaimAfter = claimAfter ?? TimeSpan.FromSeconds(60) };
        queue.EnsureGroup();
        return queue;
    }

    /// <summary>Makes the stream and the workers' group when they are not there (a new server, or one restarted empty).</summary>
    public void EnsureGroup()
    {
        try
        {
            // From the stream's start: entries added before the group existed are work too.
            _db.StreamCreateConsumerGroup(Tasks, Group, StreamPosition.Beginning, createStream: true);
        }
        catch (RedisServerException ex) when (ex.Message.StartsWith("BUSYGROUP", StringComparison.Ordinal))
        {
            // Another worker or a submit made it first.
        }
    }

    /// <summary>Stores the job and queues its tasks (one whole export, or one entry per segment), all at once.</summary>
    public void Submit(RenderJob job, DateTimeOffset now)
    {
        string at = now.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
        var fields = job.Fields().Concat([new("state", JobStates.Queued), new("submitted", at), new("updated", at)])
            .Select(f => new HashEntry(f.Key, f.Value)).ToArray();
        var tx = _db.CreateTransaction();
        // The job must be new: a second submit under one id would mix two jobs' segments.
        tx.AddCondition(Condition.KeyNotExists(JobKey(job.Id)));
        _ = tx.HashSetAsync(JobKey(job.Id), fields);
        _ = tx.SortedSetAddAsync(Jobs, job.Id, now.ToUnixTimeMilliseconds());
        var tasks = job.Segments == 1 ? [new RenderTask(job.Id, RenderTaskKind.Whole, 0)]
            : Enumerable.Range(1, job.Segments).Select(i => new RenderTask(job.Id, RenderTaskKind.Segment, i));
        foreach (var task in tasks)
        {
            _ = tx.StreamAddAsync(Tasks, Entries(task.Fields()));
        }
        if (!tx.Execute())
        {
            throw new InvalidOperationException($"a job '{job.Id}' is in the queue already");
        }
    }

    /// <summary>Adds a raw entry to the task stream (what another program might write there); its id.</summary>
    public string AddRawTask(IEnumerable<KeyValuePair<string, string>> fields) => _db.StreamAdd(Tasks, Entries(fields)).ToString();

    /// <summary>Writes a raw job hash (what another program might write there).</summary>
    public void PutRawJob(string id, IEnumerable<KeyValuePair<string, string>> fields)
    {
        _db.HashSet(JobKey(id), [.. fields.Select(f => new HashEntry(f.Key, f.Value))]);
        _db.SortedSetAdd(Jobs, id, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    private static NameValueEntry[] Entries(IEnumerable<KeyValuePair<string, string>> fields) =>
        [.. fields.Select(f => new NameValueEntry(f.Key, f.Value))];

    /// <summary>
    /// The next task for <paramref name="consumer"/>: first one whose worker has said nothing for <see cref="ClaimAfter"/>
    /// (it died), then a new one; null when there is none.
    /// </summary>
    public TakenTask? Take(string consumer)
    {
        var claimed = _db.StreamAutoClaim(Tasks, Group, consumer, (long)ClaimAfter.TotalMilliseconds, "0-0", 1);
        if (claimed.ClaimedEntries is [var stale, ..])
        {
            long deliveries = _db.StreamPendingMessages(Tasks, Group, 1, consumer, stale.Id, stale.Id) is [var info] ? info.DeliveryCount : 1;
            return new TakenTask(stale.Id.ToString(), Fields(stale), (int)deliveries);
        }
        var fresh = _db.StreamReadGroup(Tasks, Group, consumer, StreamPosition.NewMessages, 1);
        return fresh is [var entry, ..] ? new TakenTask(entry.Id.ToString(), Fields(entry), 1) : null;
    }

    private static Dictionary<string, string> Fields(StreamEntry entry)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var value in entry.Values)
        {
            fields[value.Name.ToString()] = value.Value.ToString();
        }
        return fields;
    }

    /// <summary>
    /// Tells the server the worker still works on the task, so that nobody claims it; false when another worker has
    /// claimed it meanwhile (this one was thought dead) or it is gone.
    /// </summary>
    public bool KeepClaim(string entryId, string consumer)
    {
        if (_db.StreamPendingMessages(Tasks, Group, 1, RedisValue.Null, entryId, entryId) is not [var info] || info.ConsumerName != consumer)
        {
            return false;
        }
        // Claiming one's own entry again sets its idle time back to zero; JUSTID leaves its delivery count alone.
        return _db.StreamClaimIdsOnly(Tasks, Group, consumer, 0, [entryId]).Length == 1;
    }

    /// <summary>The task is finished with (done, failed or refused): it leaves the stream.</summary>
    public void Acknowledge(string entryId)
    {
        _db.StreamAcknowledge(Tasks, Group, entryId);
        _db.StreamDelete(Tasks, [entryId]);
    }

    /// <summary>Entries taken by a worker and not yet acknowledged.</summary>
    public long PendingCount() => _db.StreamPending(Tasks, Group).PendingMessageCount;

    /// <summary>The job's hash as fields; empty when there is no such job.</summary>
    public Dictionary<string, string> JobFields(string id) =>
        _db.HashGetAll(JobKey(id)).ToDictionary(e => e.Name.ToString(), e => e.Value.ToString(), StringComparer.Ordinal);

    /// <summary>The most recent jobs' ids, newest first.</summary>
    public IReadOnlyList<string> RecentJobs(int count) =>
        [.. _db.SortedSetRangeByRank(Jobs, 0, count - 1, Order.Descending).Select(v => v.ToString())];

    /// <summary>Sets fields of a job's hash (state, progress, the worker on a segment) and when it changed.</summary>
    public void Update(string id, DateTimeOffset now, params (string Field, string Value)[] fields)
    {
        var entries = fields.Select(f => new HashEntry(f.Field, f.Value))
            .Append(new HashEntry("updated", now.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture))).ToArray();
        _db.HashSet(JobKey(id), entries);
    }

    /// <summary>Moves a queued job to <paramref name="state"/> only while it is queued (the first task to start does it).</summary>
    public void StartJob(string id, string state)
    {
        const string script = "if redis.call('HGET', KEYS[1], 'state') == 'queued' then redis.call('HSET', KEYS[1], 'state', ARGV[1]) end";
        _db.ScriptEvaluate(script, [JobKey(id)], [state]);
    }

    /// <summary>Whether segment <paramref name="index"/> of the job is done already.</summary>
    public bool SegmentIsDone(string id, int index) => _db.SetContains(DoneKey(id), index);

    /// <summary>The segments of the job that are done.</summary>
    public IReadOnlyList<int> DoneSegments(string id) => [.. _db.SetMembers(DoneKey(id)).Select(v => (int)v).Order()];

    /// <summary>Marks a segment done; true when that queued the job's join.</summary>
    public bool SegmentDone(RenderJob job, int index, DateTimeOffset now)
    {
        var queued = _db.ScriptEvaluate(SegmentDoneScript, [JobKey(job.Id), DoneKey(job.Id), Tasks],
            [index, job.Segments, job.Id, now.ToUnixTimeMilliseconds()]);
        return (int)queued == 1;
    }

    /// <summary>Removes everything of a job from the server (after it ended, to keep the server small).</summary>
    public void Forget(string id)
    {
        _db.KeyDelete([JobKey(id), DoneKey(id)]);
        _db.SortedSetRemove(Jobs, id);
    }

    public void Dispose() => _redis.Dispose();
}
