#!/usr/bin/env bash
# Runs the tests that read what the sound device played, in a process whose ALSA default device is a
# file sink. Writes its trx under "$RESULTS".
set -uo pipefail
cd "$(dirname "$0")/../.."
results="${RESULTS:-TestResults/run}"
dir=$(mktemp -d)
trap 'rm -rf "$dir"' EXIT
cat > "$dir/alsa.conf" <<CONF
pcm.!default {
  type plug
  slave { pcm "sinkfile"; format S16_LE; rate 8000; channels 2 }
}
pcm.sinkfile {
  type file
  slave.pcm { type null }
  file "$dir/sink.wav"
  format "wav"
}
ctl.!default { type hw card 0 }
CONF
ALSA_CONFIG_PATH="$dir/alsa.conf" CORVEL_AUDIO_SINK="$dir/sink.wav" \
  dotnet test tests/Corvel.Engine.Tests -c Debug --no-build -nologo --filter "FullyQualifiedName~DeviceOutputTests" \
  --logger "trx;LogFileName=audio-sink.trx" --logger "console;verbosity=minimal" \
  --results-directory "$results/audio-sink"
