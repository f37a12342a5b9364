using System.Collections;
using Upright.Engine;

namespace Upright.Game;

// Stand-in for the more-games reader until the home screen's feed lands; that half of JSon_Controller replaces it.
public sealed partial class JSon_Controller
{
    private IEnumerator getdata()
    {
        yield return null;
        ProcessJsonData(JSON_URL);
    }

    public void ProcessJsonData(string url) => Debug.Log($"More-games document received ({url.Length} characters); no panel to fill yet.");
}
