#!/usr/bin/env python3
"""Malformed and mutated requests against the embedded server (loopback only).

Sends REQUESTS requests (default 1,000,000), one connection each, from WORKERS processes. Each request
is a valid one cut, mutated (random bytes flipped, inserted, deleted), or made of garbage. Every few
seconds it checks that a good request is still answered (and how fast), and reads the server's
resident memory and open file handles from /proc. Bounded in count and time; stops by itself.
Usage: webserver_fuzz.py PORT SERVER_PID [REQUESTS] [WORKERS] [MAX_SECONDS]
"""
import multiprocessing as mp
import os
import random
import socket
import sys
import time

GOOD = [
    b"GET /index.html HTTP/1.1\r\nHost: localhost\r\n\r\n",
    b"GET /css/style.css?v=1&x=%20 HTTP/1.1\r\nHost: localhost\r\nAccept: */*\r\n\r\n",
    b"POST /example HTTP/1.1\r\nContent-Length: 5\r\nContent-Type: text/plain\r\n\r\nhello",
    b"OPTIONS /index.html HTTP/1.1\r\nOrigin: http://localhost\r\nAccess-Control-Request-Method: GET\r\n\r\n",
    b"HEAD /index.html HTTP/1.1\r\n\r\n",
]


def mutate(rng):
    base = bytearray(rng.choice(GOOD))
    kind = rng.randrange(6)
    if kind == 0:
        return bytes(base[: rng.randrange(len(base))])
    if kind == 1:
        for _ in range(rng.randrange(1, 8)):
            base[rng.randrange(len(base))] = rng.randrange(256)
        return bytes(base)
    if kind == 2:
        for _ in range(rng.randrange(1, 8)):
            base.insert(rng.randrange(len(base)), rng.randrange(256))
        return bytes(base)
    if kind == 3:
        return bytes(rng.randrange(256) for _ in range(rng.randrange(1, 300)))
    if kind == 4:
        # Odd sizes, repeated or huge headers, bad lengths.
        return rng.choice([
            b"GET /" + b"a" * rng.randrange(10000) + b" HTTP/1.1\r\n\r\n",
            b"POST /x HTTP/1.1\r\nContent-Length: -1\r\n\r\n",
            b"POST /x HTTP/1.1\r\nContent-Length: 99999999999\r\n\r\n",
            b"POST /x HTTP/1.1\r\nContent-Length: 2000000\r\n\r\n" + b"z" * 1000,
            b"GET /x HTTP/1.1\r\nA: 1\r\nA: 2\r\n\r\n",
            b"GET /%2e%2e/%2e%2e/etc/passwd HTTP/1.1\r\n\r\n",
            b"GET /x%0A2026-01-01%20[error]%20FAKE HTTP/1.1\r\n\r\n",
            b"\r\n\r\n",
        ])
    base = bytes(base)
    cut = rng.randrange(len(base))
    return base[:cut] + bytes(rng.randrange(256) for _ in range(rng.randrange(20))) + base[cut:]


def worker(port, count, seed, deadline, done):
    rng = random.Random(seed)
    sent = 0
    for _ in range(count):
        if time.time() > deadline:
            break
        try:
            s = socket.create_connection(("127.0.0.1", port), timeout=5)
            s.settimeout(5)
            s.sendall(mutate(rng))
            # Half the time read the answer, the other half hang up at once.
            if rng.random() < 0.5:
                try:
                    s.shutdown(socket.SHUT_WR)
                    while s.recv(65536):
                        pass
                except OSError:
                    pass
            s.close()
        except OSError:
            pass
        sent += 1
        if sent % 1000 == 0:
            with done.get_lock():
                done.value += 1000
    with done.get_lock():
        done.value += sent % 1000


def probe(port):
    start = time.perf_counter()
    s = socket.create_connection(("127.0.0.1", port), timeout=10)
    s.settimeout(10)
    s.sendall(GOOD[0])
    data = b""
    while True:
        chunk = s.recv(65536)
        if not chunk:
            break
        data += chunk
    s.close()
    return data.startswith(b"HTTP/1.1 200"), (time.perf_counter() - start) * 1000


def server_state(pid):
    rss = 0
    with open(f"/proc/{pid}/status") as f:
        for line in f:
            if line.startswith("VmRSS:"):
                rss = int(line.split()[1]) // 1024
    fds = len(os.listdir(f"/proc/{pid}/fd"))
    return rss, fds


def main():
    port = int(sys.argv[1])
    pid = int(sys.argv[2])
    total = int(sys.argv[3]) if len(sys.argv) > 3 else 1_000_000
    workers = int(sys.argv[4]) if len(sys.argv) > 4 else 8
    max_seconds = float(sys.argv[5]) if len(sys.argv) > 5 else 1800
    deadline = time.time() + max_seconds
    done = mp.Value("l", 0)
    procs = [mp.Process(target=worker, args=(port, total // workers, 1000 + i, deadline, done)) for i in range(workers)]
    started = time.time()
    for p in procs:
        p.start()
    worst_probe = 0.0
    samples = []
    while any(p.is_alive() for p in procs):
        time.sleep(5)
        ok, ms = probe(port)
        worst_probe = max(worst_probe, ms)
        rss, fds = server_state(pid)
        samples.append((done.value, rss, fds))
        print(f"{done.value:>9} requests  {time.time() - started:6.0f} s  good request {'ok' if ok else 'FAILED'} in {ms:6.1f} ms  rss {rss} MB  fds {fds}", flush=True)
        if not ok:
            print("the server stopped answering", flush=True)
            sys.exit(1)
    for p in procs:
        p.join()
    elapsed = time.time() - started
    ok, ms = probe(port)
    rss, fds = server_state(pid)
    print(f"done: {done.value} requests in {elapsed:.0f} s ({done.value / elapsed:.0f}/s); last good request {ms:.1f} ms, worst {worst_probe:.1f} ms")
    if samples:
        print(f"rss first/max/last {samples[0][1]}/{max(s[1] for s in samples)}/{rss} MB; fds first/max/last {samples[0][2]}/{max(s[2] for s in samples)}/{fds}")
    sys.exit(0 if ok else 1)


if __name__ == "__main__":
    main()
