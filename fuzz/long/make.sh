#!/usr/bin/env bash
# Makes the long hostile files of the ticket in DIR (default /tmp/taleharp-long-files), once:
#   long-damaged.ogg  2 hours of pink noise, Vorbis q0, 44.1 kHz stereo (about 50 MB), with 200
#                     bytes overwritten inside the page that first reaches 3600 s, checksum left wrong
#   long-intact.ogg   the same file undamaged
#   long-packet.ogg   the same file with one packet at 3600 s marked as no sound, every checksum right
#   tag-100mb.mp3     20 s at 44.1 kHz with a LAME frame behind a real 100 MB ID3v2 tag
#   tag-past-end.mp3  the same 20 s behind an ID3v2 header whose size runs past the end
#   chained.ogg       6 s at 44.1 kHz stereo then 6 s at 22.05 kHz mono, joined with cat
# Needs ffmpeg (with libvorbis and libmp3lame) and python3.
set -euo pipefail
dir=${1:-/tmp/taleharp-long-files}
mkdir -p "$dir"
cd "$dir"
ff() { ffmpeg -hide_banner -loglevel error -y "$@"; }
if [ ! -f long-intact.ogg ]; then
  ff -f lavfi -i "anoisesrc=color=pink:sample_rate=44100:amplitude=0.3:duration=7200" -ac 2 -c:a libvorbis -q:a 0 -f ogg long-intact.ogg.part
  mv long-intact.ogg.part long-intact.ogg
fi
if [ ! -f long-damaged.ogg ]; then
  python3 - <<'PY'
import struct
data = bytearray(open("long-intact.ogg", "rb").read())
at = 0
while at + 27 <= len(data):
    segments = data[at + 26]
    size = 27 + segments + sum(data[at + 27:at + 27 + segments])
    granule = struct.unpack_from("<q", data, at + 6)[0]
    if granule >= 3600 * 44100:
        data[at + 27 + segments + 100:at + 27 + segments + 300] = b"\xa5" * 200
        break
    at += size
else:
    raise SystemExit("no page reaches 3600 s")
open("long-damaged.ogg", "wb").write(data)
PY
fi
if [ ! -f long-packet.ogg ]; then
  python3 - <<'PY'
import struct
table = []
for i in range(256):
    r = i << 24
    for _ in range(8):
        r = ((r << 1) ^ 0x04C11DB7) & 0xFFFFFFFF if r & 0x80000000 else (r << 1) & 0xFFFFFFFF
    table.append(r)
def crc(page):
    c = 0
    for b in page:
        c = ((c << 8) & 0xFFFFFFFF) ^ table[(c >> 24) ^ b]
    return c
data = bytearray(open("long-intact.ogg", "rb").read())
at = 0
while at + 27 <= len(data):
    segments = data[at + 26]
    size = 27 + segments + sum(data[at + 27:at + 27 + segments])
    if struct.unpack_from("<q", data, at + 6)[0] >= 3600 * 44100 and not data[at + 5] & 1:
        data[at + 27 + segments] |= 1
        data[at + 22:at + 26] = b"\0\0\0\0"
        data[at + 22:at + 26] = struct.pack("<I", crc(data[at:at + size]))
        break
    at += size
else:
    raise SystemExit("no page reaches 3600 s")
open("long-packet.ogg", "wb").write(data)
PY
fi
if [ ! -f tag-100mb.mp3 ]; then
  ff -f lavfi -i "sine=f=440:d=20:r=44100" -ac 2 -c:a libmp3lame -b:a 128k -id3v2_version 0 -write_xing 1 plain.mp3
  python3 - <<'PY'
def header(size):
    return b"ID3\x04\x00\x00" + bytes([(size >> 21) & 0x7F, (size >> 14) & 0x7F, (size >> 7) & 0x7F, size & 0x7F])
plain = open("plain.mp3", "rb").read()
size = 100 << 20
frame = b"TIT2" + (6).to_bytes(4, "big") + b"\x00\x00\x03Bell\x00"
open("tag-100mb.mp3", "wb").write(header(size) + frame + bytes(size - len(frame)) + plain)
open("tag-past-end.mp3", "wb").write(header(200 << 20) + plain)
PY
fi
if [ ! -f chained.ogg ]; then
  ff -f lavfi -i "sine=f=440:d=6:r=44100" -ac 2 -c:a libvorbis -q:a 2 first.ogg
  ff -f lavfi -i "sine=f=660:d=6:r=22050" -ac 1 -c:a libvorbis -q:a 2 second.ogg
  cat first.ogg second.ogg > chained.ogg
fi
ls -l "$dir"
