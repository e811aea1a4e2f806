#!/usr/bin/env bash
# Records what the game really plays: the release build run by the pilot under Xvfb, its sound going to
# the null sink of a private sound server, taken three times from the same run (the mix at the default
# volumes, the music alone, the effects alone), then measured by sound_levels.py, with a level plot and a
# spectrogram of the mix.
#   tools/record_sound.sh DISPLAY OUTDIR [LEVEL] [FRAMES]     e.g. tools/record_sound.sh :174 /tmp/rec 1 2400
# GAME_ARGS are passed on to the game, e.g. GAME_ARGS="--content /tmp/show" for the showcase's wipe-out (level 2).
# Needs: Xvfb, pulseaudio and pulseaudio-utils (parec), sox; ImageMagick for the level plot's PNG.
set -euo pipefail
cd "$(dirname "$0")/.."
display="$1" out="$2" level="${3:-1}" frames="${4:-2400}"
mkdir -p "$out"
dotnet build src/desktop -c Release >/dev/null
exe="$PWD/src/desktop/bin/Release/net10.0/polechain"
work="$(mktemp -d)"
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT

Xvfb "$display" -screen 0 720x1280x24 >/dev/null 2>&1 & pids+=($!)
export XDG_RUNTIME_DIR="$work/run" PULSE_SERVER="unix:$work/run/native"
mkdir -p "$XDG_RUNTIME_DIR"
pulseaudio -n --daemonize=no --exit-idle-time=-1 --disallow-exit --use-pid-file=no \
  -L "module-native-protocol-unix socket=$work/run/native auth-anonymous=1" \
  -L "module-null-sink sink_name=rec rate=48000 channels=2" >"$work/pulse.log" 2>&1 & pids+=($!)
for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl set-default-sink rec

take() {  # name music% effects%
  local data="$work/data-$1"
  mkdir -p "$data"
  printf '{ "musicVolume": %s, "effectsVolume": %s }\n' "$2" "$3" >"$data/settings.json"
  parec -d rec.monitor --format=s16le --rate=48000 --channels=2 >"$work/$1.raw" & local rec=$!
  sleep 0.3
  DISPLAY="$display" "$exe" --autoplay --level "$level" --frames "$frames" --window 450x800 --data-dir "$data" ${GAME_ARGS:-} >"$out/$1.log" 2>&1 || true
  sleep 0.5
  kill "$rec"; wait "$rec" 2>/dev/null || true
  sox -t raw -r 48000 -e signed -b 16 -c 2 "$work/$1.raw" "$out/$1.wav"
}
take mix 80 100
take music 80 0
take effects 0 100

python3 tools/sound_levels.py "$out/mix.wav" --music "$out/music.wav" --effects "$out/effects.wav" --plot "$work/levels.ppm" | tee "$out/levels.txt"
command -v convert >/dev/null && convert "$work/levels.ppm" "$out/levels.png"
sox "$out/mix.wav" -n remix 1 spectrogram -x 1600 -y 513 -z 90 -o "$out/spectrogram.png"
echo "recorded to $out: mix.wav music.wav effects.wav levels.txt levels.png spectrogram.png"
