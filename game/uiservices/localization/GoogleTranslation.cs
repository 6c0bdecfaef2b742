/*
 * Translates texts over HTTP without blocking the game loop. Translate queues a text and registers
 * the object with the frame service; OnUpdate then takes one text at a time, starts its request
 * through Send and polls the task that Fetch returns. Finish clears the state of the current text
 * and hands the result to its callback, so answers to queued texts arrive inside OnUpdate. When
 * the queue is found empty the object unregisters itself until the next Translate.
 */
using System.Net;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using Code.App.FrameLoop;
using Engine;

namespace Zun.Services.Localization;

/// <summary>
/// Machine-translation queue: one GET in flight at a time, driven once a frame by the frame loop while
/// texts wait. A request unanswered for <see cref="TIMEOUT"/> seconds of game time is sent again; after
/// <see cref="MAX_ATTEMPTS"/> sends the caller gets its text back untranslated.
/// </summary>
public sealed class GoogleTranslation : IUpdatable
{
    public const float TIMEOUT = 3.0f;
    public const int MAX_ATTEMPTS = 3;
    public const string PATH = "/translate_a/single";

    // Shared by every translator: one connection pool for the whole run.
    private static readonly HttpClient SharedClient = new() { Timeout = Timeout.InfiniteTimeSpan };

    private readonly Queue<(string Text, Action<string>? Callback)> _queue = new();
    private readonly ILocalization _localization;
    private readonly IFrameUpdatingService _updatingService;
    private readonly ILog _log;
    private readonly HttpClient _client;
    /// <summary>
    /// Null when no usable address is configured; Translate then answers at once and nothing is
    /// queued.
    /// </summary>
    private readonly Uri? _baseAddress;
    private readonly int _maxReplyBytes;
    /// <summary>
    /// True while registered with the frame service, so that Translate adds this object only once.
    /// </summary>
    private bool _translationRoutine;
    private bool _missingAddressLogged;
    private (string Text, Action<string>? Callback) _current;
    /// <summary>
    /// Null between texts; OnUpdate reads that as leave to take the next one from the queue.
    /// </summary>
    private Task<string?>? _request;
    private CancellationTokenSource? _cancel;
    private float _timer;
    private int _attempts;

    public GoogleTranslation(ILocalization localization, IFrameUpdatingService updatingService, TranslationSettings settings, ILog log,
        HttpClient? client = null)
    {
        _localization = localization;
        _updatingService = updatingService;
        _log = log;
        _client = client ?? SharedClient;
        // The limit has a floor: a setting of 0 still allows replies of 1024 bytes.
        _maxReplyBytes = Math.Max(1024, settings.MaxReplyBytes);
        _baseAddress = CheckAddress(settings.BaseAddress, log);
    }

    internal bool IsWorking => _translationRoutine;

    public void Translate(string input, Action<string>? callback)
    {
        // Empty input is dropped without calling back.
        if (string.IsNullOrEmpty(input)) return;
        if (_baseAddress == null)
        {
            if (!_missingAddressLogged)
                _log.Warning("[GoogleTranslation] No translation address is set: texts stay untranslated");
            _missingAddressLogged = true;
            Deliver(callback, input, _log);
            return;
        }
        _queue.Enqueue((input, callback));
        if (_translationRoutine) return;
        _translationRoutine = true;
        _updatingService.Add(this);
    }

    /// <summary>One step of the routine, once a frame on game time.</summary>
    public void OnUpdate(float deltaTime)
    {
        if (_request == null)
        {
            // Reached on the frame after the last text finished, so a callback that queues another
            // text keeps the routine registered.
            if (_queue.Count == 0)
            {
                _translationRoutine = false;
                _updatingService.Remove(this);
                return;
            }
            _current = _queue.Dequeue();
            _attempts = 0;
            Send();
            // A request that is already complete falls through and is answered in this same frame.
            if (!_request!.IsCompleted) return;
        }
        else if (!_request.IsCompleted)
        {
            _timer -= deltaTime;
            if (_timer >= 0) return;
            // Sends happen at about 0, 3 and 6 seconds, and the third wait runs out just after 9.
            // Only silence is retried: a request that ends without a body goes straight to the
            // handling below and returns the text untranslated.
            if (_attempts >= MAX_ATTEMPTS)
            {
                _log.Warning($"[GoogleTranslation] No answer after {MAX_ATTEMPTS} requests: the text stays untranslated");
                Finish(_current.Text);
                return;
            }
            Send();
            if (!_request.IsCompleted) return;
        }
        // The success check comes first because Result would throw for a faulted or cancelled
        // task.
        var body = _request.IsCompletedSuccessfully ? _request.Result : null;
        var translated = body != null ? ParseReply(body) : null;
        if (translated == null) _log.Error("[GoogleTranslation] Google translating json parsing failed!");
        Finish(translated ?? _current.Text);
    }

    /// <summary>Calls back once; a throwing callback is logged and not called again.</summary>
    internal static void Deliver(Action<string>? callback, string text, ILog log)
    {
        if (callback == null) return;
        try { callback(text); }
        catch (Exception e) { log.Exception(e); }
    }

    /// <summary>All translated segments of a reply, joined; null when the reply has not that shape.</summary>
    internal static string? ParseReply(string body)
    {
        // For example [[["Hallo ","Hello "],["Welt","World"]]] gives "Hallo Welt": the first
        // string of each segment counts. Segments that do not begin with a string are skipped.
        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Array || root.GetArrayLength() == 0) return null;
            var segments = root[0];
            if (segments.ValueKind != JsonValueKind.Array) return null;
            var text = new StringBuilder();
            var any = false;
            foreach (var segment in segments.EnumerateArray())
            {
                if (segment.ValueKind != JsonValueKind.Array || segment.GetArrayLength() == 0) continue;
                var part = segment[0];
                if (part.ValueKind != JsonValueKind.String) continue;
                text.Append(part.GetString());
                any = true;
            }
            // The flag tells a reply without usable segments (null) from one whose translation is
            // an empty string.
            return any ? text.ToString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Both values are escaped, so "a&amp;b" is sent as "a%26b" and cannot split the query.
    /// </summary>
    internal static string BuildQuery(string targetCode, string text) =>
        "client=gtx&sl=auto&tl=" + Uri.EscapeDataString(targetCode) + "&dt=t&q=" + Uri.EscapeDataString(text);

    /// <summary>
    /// Starts an attempt for the current text, after cancelling the previous one, whose task is
    /// dropped and its late answer ignored. The target language is read here, so a retry after a
    /// language switch asks for the new language.
    /// </summary>
    private void Send()
    {
        _cancel?.Cancel();
        _cancel?.Dispose();
        _cancel = new CancellationTokenSource();
        _timer = TIMEOUT;
        _attempts++;
        // PATH begins with a slash, so it replaces whatever path the base address has.
        var uri = new Uri(_baseAddress!, PATH + "?" + BuildQuery(_localization.CurrentLanguageCode, _current.Text));
        _request = Fetch(uri, _cancel.Token);
    }

    /// <summary>
    /// Gives null for a status other than 200, an oversized reply or an exception. It touches no
    /// queue state, because its continuations may run off the main thread; OnUpdate picks up the
    /// result.
    /// </summary>
    private async Task<string?> Fetch(Uri uri, CancellationToken cancellationToken)
    {
        try
        {
            // Returning after the headers lets the loop below stop an oversized body before it is
            // all in memory.
            using var response = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK) return null;
            await using var stream = await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[8192];
            int read;
            while ((read = await stream.ReadAsync(chunk, cancellationToken).ConfigureAwait(false)) > 0)
            {
                // Checked before writing, so a reply of exactly the limit is still accepted.
                if (buffer.Length + read > _maxReplyBytes) return null;
                buffer.Write(chunk, 0, read);
            }
            return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (Exception)
        {
            // Any failure of the exchange counts as no answer: the caller gets its text back.
            return null;
        }
    }

    private void Finish(string text)
    {
        _cancel?.Cancel();
        _cancel?.Dispose();
        _cancel = null;
        _request = null;
        // The callback is copied and the state cleared before the call, so a callback may call
        // Translate again: the flag is still set, and the new text just joins the queue.
        var callback = _current.Callback;
        _current = default;
        Deliver(callback, text, _log);
    }

    /// <summary>
    /// A blank address gives null without logging here; an unacceptable one logs an error and gives
    /// null too.
    /// </summary>
    private static Uri? CheckAddress(string? address, ILog log)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
            && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.UserInfo))
            return uri;
        log.Error("[GoogleTranslation] Translation address must be https (or http on a loopback address): the setting is ignored");
        return null;
    }
}
