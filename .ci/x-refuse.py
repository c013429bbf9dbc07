#!/usr/bin/env python3
"""An X display that lets the first N connections through to a running server and closes every
later one at once, like a display that passes the game's check and then refuses its window.
Usage: x-refuse.py TARGET-DISPLAY-NUMBER N. Prints the display number it listens on."""
import os, signal, socket, sys, threading

target, allowed = int(sys.argv[1]), int(sys.argv[2])
srv = socket.socket(socket.AF_UNIX, socket.SOCK_STREAM)
for number in range(500, 600):
    path = f"/tmp/.X11-unix/X{number}"
    if os.path.exists(path) or os.path.exists(f"/tmp/.X{number}-lock"):
        continue
    try:
        srv.bind(path)
        break
    except OSError:
        continue
else:
    sys.exit("no free display number")
srv.listen(16)
signal.signal(signal.SIGTERM, lambda *_: sys.exit(0))
print(number, flush=True)

def pipe(a, b):
    try:
        while data := a.recv(65536):
            b.sendall(data)
    except OSError:
        pass
    for s in (a, b):
        try:
            s.shutdown(socket.SHUT_RDWR)
        except OSError:
            pass

try:
    seen = 0
    while True:
        client, _ = srv.accept()
        seen += 1
        if seen > allowed:
            print(f"connection {seen} refused", file=sys.stderr, flush=True)
            client.close()
            continue
        server = socket.socket(socket.AF_UNIX, socket.SOCK_STREAM)
        server.connect(f"/tmp/.X11-unix/X{target}")
        threading.Thread(target=pipe, args=(client, server), daemon=True).start()
        threading.Thread(target=pipe, args=(server, client), daemon=True).start()
finally:
    os.unlink(path)
