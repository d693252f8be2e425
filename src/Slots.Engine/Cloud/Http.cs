using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Slots.Engine.Cloud;

/// <summary>Shared plumbing: completions leave on a worker thread, errors become <see cref="CloudException"/>.</summary>
internal static class Http
{
    private static CloudException Unreached(string url, Exception e) =>
        new($"cannot reach {new Uri(url).GetLeftPart(UriPartial.Authority)}: {e.Message}");

    /// <summary>
    /// The body at <paramref name="url"/>, read in chunks. With <paramref name="maxBytes"/> a longer
    /// body fails with <paramref name="tooLarge"/> as it arrives, whatever length it declared.
    /// </summary>
    public static async Task<byte[]> Download(HttpClient http, string url, string service, string name, long? maxBytes, string? tooLarge,
        IProgress<long>? progress, CancellationToken cancel)
    {
        await Task.Yield();
        HttpResponseMessage response;
        try { response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false); }
        catch (HttpRequestException e) { throw new CloudException($"cannot reach {service}: {e.Message}"); }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested) { throw new CloudException($"no answer from {service} in time"); }
        using (response)
        {
            if (!response.IsSuccessStatusCode) throw new CloudException($"{(int)response.StatusCode} for {name}", (int)response.StatusCode);
            if (response.Content.Headers.ContentLength > maxBytes) throw new CloudException(tooLarge!);
            await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[64 * 1024];
            int read;
            while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > maxBytes) throw new CloudException(tooLarge!);
                buffer.Write(chunk, 0, read);
                progress?.Report(buffer.Length);
            }
            return buffer.ToArray();
        }
    }

    /// <summary>
    /// The body at <paramref name="url"/> into "<paramref name="path"/>.part" as it arrives, then
    /// renamed to <paramref name="path"/> when it is <paramref name="size"/> bytes long; the
    /// length it came with, reading no further than one piece past <paramref name="size"/>.
    /// </summary>
    public static async Task<long> Save(HttpClient http, string url, string service, string name, string path, long size,
        IProgress<long>? progress, CancellationToken cancel)
    {
        await Task.Yield();
        HttpResponseMessage response;
        try { response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false); }
        catch (Exception e) when (e is HttpRequestException or IOException) { throw new CloudException($"cannot reach {service}: {e.Message}"); }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested) { throw new CloudException($"no answer from {service} in time"); }
        using (response)
        {
            if (!response.IsSuccessStatusCode) throw new CloudException($"{(int)response.StatusCode} for {name}", (int)response.StatusCode);
            if (response.Content.Headers.ContentLength is { } declared && declared != size) return declared;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var temp = path + ".part";
            var received = 0L;
            var moved = false;
            // Exclusive: a stopped download's transfer still ending cannot write into a new one's,
            // and the one that cannot open it leaves it alone.
            var file = new FileStream(temp, new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, Options = FileOptions.Asynchronous });
            try
            {
                await using (file)
                {
                    Stream body;
                    try { body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false); }
                    catch (Exception e) when (e is HttpRequestException or IOException) { throw new CloudException($"cannot reach {service}: {e.Message}"); }
                    await using (body)
                    {
                        var chunk = new byte[64 * 1024];
                        while (true)
                        {
                            int read;
                            // A cut on the way is the storage lost, not a bad file: the read and the write fail apart.
                            try { read = await body.ReadAsync(chunk, cancel).ConfigureAwait(false); }
                            catch (Exception e) when (e is HttpRequestException or IOException) { throw new CloudException($"cannot reach {service}: {name} broke off after {received} bytes: {e.Message}"); }
                            if (read == 0) break;
                            received += read;
                            if (received > size) return received;
                            await file.WriteAsync(chunk.AsMemory(0, read), cancel).ConfigureAwait(false);
                            progress?.Report(received);
                        }
                    }
                }
                if (received != size) return received;
                File.Move(temp, path, overwrite: true);
                moved = true;
                return received;
            }
            finally
            {
                if (!moved)
                {
                    try { File.Delete(temp); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                }
            }
        }
    }

    public static async Task<string> Send(HttpClient http, HttpMethod method, string url, string? body, CancellationToken cancel)
    {
        // Completions must not come back on the caller's context: they run on a worker, as on the real platform.
        await Task.Yield();
        using var request = new HttpRequestMessage(method, url);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, new MediaTypeHeaderValue("application/json"));
        HttpResponseMessage response;
        // A connection refused, reset or cut off on the way is the server not reached, whichever layer reports it.
        try { response = await http.SendAsync(request, cancel).ConfigureAwait(false); }
        catch (Exception e) when (e is HttpRequestException or IOException or System.Net.Sockets.SocketException) { throw Unreached(url, e); }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested) { throw new CloudException($"no answer from {new Uri(url).GetLeftPart(UriPartial.Authority)} in time"); }
        using (response)
        {
            string text;
            try { text = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false); }
            catch (Exception e) when (e is HttpRequestException or IOException or System.Net.Sockets.SocketException) { throw Unreached(url, e); }
            if (!response.IsSuccessStatusCode) throw new CloudException($"{(int)response.StatusCode} {Error(text)}", (int)response.StatusCode);
            return text;
        }
    }

    private static string Error(string text)
    {
        try { return JsonNode.Parse(text)?["error"]?.GetValue<string>() ?? text; }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return text.Length > 200 ? text[..200] : text; }
    }

    public static string Escape(string path) => string.Join('/', path.Split('/').Select(Uri.EscapeDataString));
}
