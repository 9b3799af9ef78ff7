/*
 * Sends one telemetry message as a hand-written routine that a scene behaviour steps through
 * IEnumerator. _state picks the step: the POST goes out on the first MoveNext, Current then holds
 * the operation to wait on, and the next MoveNext treats the request as done and reads its
 * outcome. The routine owns its request and gives it up in Dispose, which the normal end and a
 * failed start both reach.
 */
using System.Collections;
using System.Text;
using BuiltIn.Configuration;
using Engine;
using Engine.Net;

public partial class UserLaunchTrace
{
    /// <summary>
    /// One message in flight: the first step sends the POST and yields its send operation; the second writes the
    /// failure line or hands the answer to the callback, and disposes the request.
    /// </summary>
    private sealed class PostMsgRoutine : IEnumerator, IDisposable
    {
        private const int NotStarted = 0;
        private const int Waiting = 1;
        private const int Finished = 2;

        private readonly UserLaunchTrace _owner;
        private readonly string _methodName;
        private readonly string _jsonString;
        private readonly Action<string?>? _callBack;
        /// <summary>
        /// Set by SendRequest and cleared by Dispose, so it is non-null whenever _state is Waiting;
        /// the second step relies on that.
        /// </summary>
        private HttpRequest? _request;
        private HttpSendOperation? _wait;
        private int _state = NotStarted;

        public PostMsgRoutine(UserLaunchTrace owner, string methodName, string jsonString, Action<string?>? callBack)
        {
            _owner = owner;
            _methodName = methodName;
            _jsonString = jsonString;
            _callBack = callBack;
        }

        public object? Current => _wait;

        public bool MoveNext()
        {
            switch (_state)
            {
                case NotStarted:
                    SendRequest();
                    return true;
                case Waiting:
                    // The callback runs inside this step, so the finally releases the request and
                    // ends the routine even when the callback throws.
                    try
                    {
                        OnRequestDone(_request!);
                    }
                    finally
                    {
                        Dispose();
                    }

                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException("A telemetry post runs once.");

        public void Dispose()
        {
            // Finished makes any later MoveNext return false, also when the routine is disposed
            // before its first step or while waiting. A repeated call finds _request null and does
            // nothing more.
            _state = Finished;
            _wait = null;
            _request?.Dispose();
            _request = null;
        }

        private void SendRequest()
        {
            var headers = new List<KeyValuePair<string, string>>
            {
                new("Content-Type", "application/json"),
                new("sKey", LauncherSettings.GatewayKey ?? ""),
            };
            _request = new HttpRequest(_owner.GetPosMsgUrl() + _methodName, "POST");
            try
            {
                _request.Body = Encoding.UTF8.GetBytes(_jsonString);
                _request.KeepResponseBody = true;
                _request.Timeout = TimeSpan.FromSeconds(PostTimeoutSeconds);
                foreach (var (name, value) in headers)
                {
                    // The key is for the gateway alone: a request that carries it follows no redirect.
                    if (name == "sKey")
                    {
                        _request.SetSecretHeader(name, value);
                    }
                    else
                    {
                        _request.SetHeader(name, value);
                    }
                }

                _wait = _request.Send();
                // Reached only once Send has returned, so a throw while the request is being
                // prepared never leaves the routine in Waiting.
                _state = Waiting;
            }
            catch
            {
                // The exception leaves through the first MoveNext; the request is released before
                // that, and the callback is not called.
                Dispose();
                throw;
            }
        }

        private void OnRequestDone(HttpRequest request)
        {
            // These three results give the callback null; any other result passes on the response
            // text, which is there to read because SendRequest set KeepResponseBody. A null
            // callback just skips the hand-over.
            if (request.Result is HttpRequestResult.ConnectionError or HttpRequestResult.ProtocolError or HttpRequestResult.DataProcessingError)
            {
                GameHost.Current.Log.Error(request.ErrorText + "," + request.StatusCode + "," + request.ResponseHeaders?.ToString());
                _callBack?.Invoke(null);
            }
            else
            {
                _callBack?.Invoke(request.ResponseText);
            }
        }
    }
}
