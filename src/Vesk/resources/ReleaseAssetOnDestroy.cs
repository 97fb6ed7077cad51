/*
 * Pairs assets with scene objects and polls the pairs every frame, giving back one asset reference
 * per pair once its object is null or no longer alive. Pressing Space logs the assets held in
 * memory with their counts.
 */
using Engine;

namespace Vesk;

/// <summary>Releases an <see cref="Asset"/> shortly after the scene object it is bound to is destroyed.</summary>
public class ReleaseAssetOnDestroy : SingletonVellBehaviorAutoCreateNoDestroy<ReleaseAssetOnDestroy>
{
    public class AssetData
    {
        public SceneObject? go;
        public Asset? asset;
        public float delayTime;
    }

    public List<AssetData> relationList = new();
    public AssetData? m_ad;

    public void Register(SceneObject? go, Asset asset) =>
        relationList.Add(new AssetData { go = go, asset = asset, delayTime = 0f });

    public void Dispose(Asset asset) => asset?.Release();

    public override void Update()
    {
        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = relationList.Count - 1; i >= 0; i--)
        {
            m_ad = relationList[i];
            if (m_ad.go != null && m_ad.go.IsAlive) continue;
            // At a steady 0.016 s, the first dead frame stores 0.016 and the second releases.
            if (m_ad.delayTime >= Time.DeltaTime)
            {
                m_ad.asset?.Release();
                relationList.RemoveAt(i);
            }
            m_ad.delayTime += Time.DeltaTime;
        }
        m_ad = null;
        if (Input.GetKeyDown(KeyCode.Space))
            foreach (var a in Assets.assets) Log.QD("=====inMemory: " + a.assetPath + " | " + a.references);
    }
}
