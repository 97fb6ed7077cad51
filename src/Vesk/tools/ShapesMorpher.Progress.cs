/*
 * Moves the morph on without tool contact, through spring-back, self-completion and progress
 * reporting. The three methods share the per-vertex progress in _pointsNormalizedPos: Retract and
 * Autocomplete change it, turn it into positions through Blend and upload them with Store, and
 * UpdateProgress averages it into _currentProgress. The first two read that average before it is
 * renewed, so they act on the value of the frame before.
 */
using System.Numerics;
using Engine;

namespace Vesk
{
    public partial class ShapesMorpher
    {
        /// <summary>
        /// Armed vertices spring back by the curves' signed factors, once per frame (the step does not
        /// scale with the frame time) while their timers run down.
        /// </summary>
        private void Retract()
        {
            if (_retractionTime <= 0) return;
            float a = _retractionForceOverProgress.Evaluate(_currentProgress);
            bool moved = false;
            for (int i = 0; i < _pointsNormalizedPos.Length; i++)
            {
                float timer = _retractionTimers[i];
                if (timer > 0)
                {
                    var p = _pointsNormalizedPos[i];
                    float b = _retractionForceOverVertexDistance.Evaluate((p.X + p.Y + p.Z) / 3);
                    // The step fades as the timer runs down: with both curves at 0.1, force 40 and
                    // 1 of 2 seconds left, it is 0.1 * 0.1 * 40 * 1 / 2 = 0.2. A negative product
                    // of the curves moves the vertex back, a positive one forward.
                    float step = b * a * _retractionForce * timer / _retractionTime;
                    if (step != 0)
                    {
                        var q = new Vector3(MathEx.Clamp01(p.X + step), MathEx.Clamp01(p.Y + step), MathEx.Clamp01(p.Z + step));
                        if (q != p)
                        {
                            _pointsNormalizedPos[i] = q;
                            _meshVerticies[i] = Blend(i, q);
                            moved = true;
                        }
                    }
                }
                _retractionTimers[i] = Math.Clamp(timer - Time.DeltaTime, 0, _retractionTime);
            }
            // the spring-back shows at once, not only at the next push
            if (moved) Store();
        }

        private void Autocomplete()
        {
            // Once this is set, Update skips Manipulate and Retract, so nothing works against the
            // growth.
            if (!_isAutocompleting && _currentProgress >= _autocompletePercentage) _isAutocompleting = true;
            if (!_isAutocompleting || _fullyGrown) return;
            var grow = new Vector3(Time.DeltaTime);
            bool full = true;
            for (int i = 0; i < _pointsNormalizedPos.Length; i++)
            {
                var p = _pointsNormalizedPos[i] += grow;
                full &= p.X >= 1 && p.Y >= 1 && p.Z >= 1;
                _meshVerticies[i] = Blend(i, p);
            }
            Store();
            // past 1 on every axis the blend no longer changes: stop reshaping
            _fullyGrown = full;
        }

        private void UpdateProgress()
        {
            float value = 1;
            if (!_finished)
            {
                double sum = 0;
                foreach (var p in _pointsNormalizedPos) sum += (p.X + p.Y + p.Z) / 3;
                // An empty mesh counts as 0, which avoids a division by zero.
                value = _pointsNormalizedPos.Length == 0 ? 0 : MathEx.Clamp01((float)(sum / _pointsNormalizedPos.Length));
            }
            _currentProgress = value;
            ProgressChanged(value);
            if (value >= 1 && !_finished)
            {
                // Set before the event, so Finished is raised once; later frames keep reporting 1.
                _finished = true;
                Finished(this);
            }
        }
    }
}
